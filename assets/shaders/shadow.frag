#version 330
// Depth only: the shadow map has no colour attachment.
void main() { }
