using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("NeonVolley.Framework.Tests")]
