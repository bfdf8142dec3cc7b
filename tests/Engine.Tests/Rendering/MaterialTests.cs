/*
 * Checks how materials, per-renderer property blocks, shader lookup and global shader values
 * behave, both on the objects themselves and in the frame handed to the null backend. Tests that
 * need a frame build a scene with the base class helpers, call Frames and then read LastFrame; the
 * others touch only Material, MaterialPropertyBlock and Shader. The log event and the shader
 * globals are static, so the tests that use them unsubscribe or clear them at the end. The last
 * test checks the shader source files on disk.
 */
using System.Numerics;
using Xunit;

namespace NeonVolley.Engine.Tests.Rendering;

public class MaterialTests : RenderTest
{
    [Fact]
    public void PropertyBlocksAreCopiedInAndOutAndNeverTouchTheSharedMaterial()
    {
        var shared = new Material(BuiltinShaders.NeonGrid, "Grid");
        shared.SetColor("_LineColor", Color.Blue);
        var a = NewCube(Vector3.Zero, shared);
        var b = NewCube(Vector3.One, shared);

        var block = new MaterialPropertyBlock();
        // The renderer has no block yet, so this leaves the block empty and the red set next is
        // its only entry.
        a.GetPropertyBlock(block);
        block.SetColor("_LineColor", Color.Red);
        a.SetPropertyBlock(block);
        block.SetColor("_LineColor", Color.Green); // after Set: the renderer keeps its copy

        var read = new MaterialPropertyBlock();
        // Planted so that a Get that merged into the block, instead of replacing its content,
        // would be caught.
        read.SetFloat("_Stale", 1f);
        a.GetPropertyBlock(read);
        Assert.Equal(Color.Red, read.GetColor("_LineColor"));
        Assert.False(read.HasFloat("_Stale"), "Get replaces what the caller's block held");
        read.SetColor("_LineColor", Color.White); // editing what Get gave changes nothing either

        // This renderer never got a block, so Get must empty the one passed in, which still holds
        // the white set above.
        b.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
        Assert.Equal(Color.Blue, shared.GetColor("_LineColor"));
        Assert.Same(shared, a.SharedMaterial);

        Frames(1);
        // Without a camera both cubes still reach the frame. The item of the first carries the
        // stored red, while the second has a null Block, not an empty one.
        Assert.Equal(Color.Red, LastFrame.Items.ToArray().Single(i => i.Source == a).Block!.GetColor("_LineColor"));
        Assert.Null(LastFrame.Items.ToArray().Single(i => i.Source == b).Block);

        a.SetPropertyBlock(null);
        Assert.False(a.HasPropertyBlock);
    }

    [Fact]
    public void TheMaterialPropertyMakesAnInstanceOnce()
    {
        var shared = new Material(BuiltinShaders.NeonRim, "Rim");
        shared.EnableKeyword("_EMISSION");
        var r = NewCube(Vector3.Zero, shared);
        // The first read clones the shared material, enabled keywords included, and puts the clone
        // in the renderer's slot. From then on SharedMaterial returns the clone too, and later
        // reads make no second one.
        var own = r.Material;
        own.SetColor("_RimColor", Color.Red);
        Assert.NotSame(shared, own);
        Assert.Same(own, r.Material);
        Assert.Same(own, r.SharedMaterial);
        Assert.True(own.IsKeywordEnabled("_EMISSION"));
        Assert.NotEqual(Color.Red, shared.GetColor("_RimColor"));
    }

    [Fact]
    public void UnsetPropertiesReadAsTheShaderDefaultsAndAliasesAreDeclared()
    {
        var knife = new Material(BuiltinShaders.Knife);
        // Nothing was set on this material, so 4 is the default the shader declares. HasProperty
        // asks what the shader declares, HasFloat what was set on the material itself.
        Assert.Equal(4f, knife.GetFloat("_RimIntensity"));
        Assert.True(knife.HasProperty("_DissolveAmount"));
        Assert.True(knife.HasProperty("_Color"), "_Color is the alias of _BaseColor");
        Assert.False(knife.HasProperty("_LineColor"));
        Assert.False(knife.HasFloat("_RimIntensity"), "a default is not a set value");
        var block = new MaterialPropertyBlock();
        // A block knows no shader, so an unset float reads as 0 here and not as the shader's 4.
        Assert.Equal(0f, block.GetFloat("_RimIntensity"));
    }

    [Fact]
    public void AnUnknownShaderFallsBackToStandardWithOneLogLinePerName()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string message, Exception? e) { if (level == LogLevel.Warning) lines.Add(message); }
        Log.MessageLogged += Listen;
        try
        {
            var m = new Material("Custom/DoesNotExist", "Broken");
            Assert.Same(Shader.Standard, m.Shader);
            // The second material with the same missing name must not log again, so the single
            // line names Broken, which asked first.
            Assert.Same(Shader.Standard, new Material("Custom/DoesNotExist", "Again").Shader);
            Assert.False(m.HasKnownShader);
            Assert.Null(Shader.Find("Custom/DoesNotExist"));
            Assert.Null(Shader.Find(""));
            NewCamera(new Vector3(0, 0, -5), Vector3.Zero);
            NewCube(Vector3.Zero, m);
            // The frame runs while the listener is attached, so a warning repeated during drawing
            // would also break the count below.
            Frames(1);
            Assert.Equal(BuiltinShaders.StandardName, LastFrame[0].Shader.Name);
        }
        finally { Log.MessageLogged -= Listen; }
        Assert.Single(lines);
        Assert.Contains("Custom/DoesNotExist", lines[0]);
        Assert.Contains("Broken", lines[0]);
    }

    [Fact]
    public void RenamingTheShaderOfAMaterialResolvesAgain()
    {
        var m = new Material(BuiltinShaders.StandardName);
        Assert.Equal(BuiltinShaders.StandardName, m.Shader.Name);
        m.ShaderName = BuiltinShaders.ParticlesAdditive;
        Assert.Equal(BuiltinShaders.ParticlesAdditive, m.Shader.Name);
        // The queue comes from the additive shader here. Setting 2000 overrides it and makes the
        // material opaque although its shader stays the same.
        Assert.True(m.IsTransparent, "the queue follows the shader until set");
        m.RenderQueue = 2000;
        Assert.False(m.IsTransparent);
    }

    [Fact]
    public void GlobalValuesAndPropertyIdsRoundTrip()
    {
        int id = Shader.PropertyToID("_GridFlashIntensity");
        Assert.Equal(id, Shader.PropertyToID("_GridFlashIntensity"));
        Assert.Equal("_GridFlashIntensity", Shader.IDToName(id));
        Assert.Throws<ArgumentOutOfRangeException>(() => Shader.IDToName(-1));

        int version = Shader.GlobalsVersion;
        Shader.SetGlobalFloat(id, 1.3f);
        Shader.SetGlobalVector(BuiltinShaders.GridGlobals.WaveCenter, new Vector4(1, 2, 3, 0));
        Assert.Equal(1.3f, Shader.GetGlobalFloat("_GridFlashIntensity"));
        Assert.Equal(new Vector4(1, 2, 3, 0), Shader.GetGlobalVector(BuiltinShaders.GridGlobals.WaveCenter));
        Assert.True(Shader.GlobalsVersion > version);
        int same = Shader.GlobalsVersion;
        // Writing the value already stored is no change, so the version must stay where it was.
        Shader.SetGlobalFloat(id, 1.3f);
        Assert.Equal(same, Shader.GlobalsVersion);

        var block = new MaterialPropertyBlock();
        // Ids and names reach the same slot: what is written by id is read back by name.
        block.SetFloat(Shader.PropertyToID("_NoiseIntensity"), 0.5f);
        Assert.Equal(0.5f, block.GetFloat("_NoiseIntensity"));
        Shader.ClearGlobals();
    }

    [Fact]
    public void EveryBuiltInShaderHasItsGlslFilesAndIncludes()
    {
        // The GPU backend loads these from the assets copied next to the program; a missing one falls back at run time.
        string root = Path.Combine(AppContext.BaseDirectory, "assets", "shaders");
        var files = new HashSet<string>();
        foreach (var name in Shader.RegisteredNames)
        {
            var s = Shader.Find(name)!;
            files.Add(s.VertexFile);
            files.Add(s.FragmentFile);
        }
        // The loop above finds only files named by registered shaders, so the shadow and
        // post-processing passes are added by hand.
        files.UnionWith(new[] { "shadow.vert", "shadow.frag", "post/fullscreen.vert", "post/bloom_prefilter.frag", "post/bloom_down.frag", "post/bloom_up.frag", "post/composite.frag" });
        foreach (var file in files)
        {
            string path = Path.Combine(root, file);
            Assert.True(File.Exists(path), $"missing {path}");
            foreach (var line in File.ReadLines(path).Where(l => l.TrimStart().StartsWith("#include")))
            {
                // Takes the text between the first pair of quotes and resolves it against the
                // folder of the including file. Includes inside included files are not followed.
                var inc = line.Split('"')[1];
                Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(path)!, inc)), $"{file} includes missing {inc}");
            }
            Assert.StartsWith("#version 330", File.ReadAllText(path));
        }
    }
}
