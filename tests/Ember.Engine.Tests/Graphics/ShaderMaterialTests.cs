using System.Numerics;
using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;
using Ember.Engine.Runtime;
using Ember.Engine.Storage;

namespace Ember.Engine.Tests.Graphics;

public sealed class ShaderMaterialTests : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
        #ifdef GAUSSIAN3
            finalColor = vec4(1.0);
        #elif defined(GAUSSIAN5) || defined (ANTIALIAS)
            finalColor = vec4(0.5);
        #endif
        #if defined(GL_ES)
            finalColor = vec4(0.0);
        #endif
        }
        """;

    readonly string _package = Path.Combine(Path.GetTempPath(), $"ember-shaders-{Guid.NewGuid():N}");
    readonly string _previousPackage = AppPaths.PackageData;
    readonly HeadlessBackend _backend = new(32, 32);
    readonly EngineLoop _loop;

    public ShaderMaterialTests()
    {
        Directory.CreateDirectory(Path.Combine(_package, "Shaders", "Hidden"));
        File.WriteAllText(Path.Combine(_package, "Shaders", "Hidden", "Blur.fs"), Fragment);
        File.WriteAllText(Path.Combine(_package, "Shaders", "Hidden", "Blur.vs"), "#version 330\n#ifndef FLIP\nvoid main() {}\n#endif\n");
        File.WriteAllText(Path.Combine(_package, "secret.fs"), Fragment);
        AppPaths.PackageData = _package;
        Shader.ForgetLoaded();
        _loop = new EngineLoop(_backend, new ManualClock());
    }

    public void Dispose()
    {
        _loop.Dispose();
        Shader.ForgetLoaded();
        AppPaths.PackageData = _previousPackage;
        Directory.Delete(_package, true);
    }

    [Fact]
    public void Shaders_are_found_by_name_with_the_keywords_their_sources_test()
    {
        var shader = Shader.Find("Hidden/Blur");
        Assert.NotNull(shader);
        Assert.Same(shader, Shader.Find("Hidden/Blur"));
        Assert.Equal(new[] { "ANTIALIAS", "FLIP", "GAUSSIAN3", "GAUSSIAN5" }, shader.Keywords);
        Assert.StartsWith("#version 330\n#ifndef FLIP", shader.VertexSource);
        Assert.Null(Shader.Find("Missing"));
        Assert.Null(Shader.Find("../secret")); // names stay inside the shader folder
    }

    [Fact]
    public void Keywords_go_after_the_version_line_and_keep_line_numbers()
    {
        Assert.Equal("// c\n#version 330\n#define A\n#define B\n#line 3\nvoid main(){}",
            Shader.WithKeywords("// c\n#version 330\nvoid main(){}", ["A", "B"]));
        Assert.Equal("#define A\n#line 1\nvoid main(){}", Shader.WithKeywords("void main(){}", ["A"]));
        Assert.Equal("x", Shader.WithKeywords("x", []));
        Assert.Throws<ArgumentException>(() => Shader.WithKeywords("x", ["A\n#extension all : enable"]));
    }

    [Fact]
    public void Variants_compile_once_per_keyword_set_the_shader_uses()
    {
        var shader = Shader.Find("Hidden/Blur");
        var material = new Material(shader) { Name = "blur" };
        var source = new Texture2D(4, 4);
        var target = new RenderTexture(4, 4);

        FullScreenPass.Blit(source, target, material);
        material.EnableKeyword("GAUSSIAN5");
        material.EnableKeyword("NOT_IN_SHADER");
        FullScreenPass.Blit(source, target, material);
        FullScreenPass.Blit(source, target, material);
        material.SetKeyword("GAUSSIAN5", false);
        FullScreenPass.Blit(source, target, material);

        Assert.Equal(2, _backend.Graphics.CompileCount); // none, then GAUSSIAN5; the unknown keyword makes no variant
        Assert.Equal(2, shader.CompiledVariantCount);
        var passes = _backend.Graphics.Passes.Where(p => p.Kind == HeadlessPassKind.FullScreen).ToList();
        Assert.Equal(new[] { "", "GAUSSIAN5", "GAUSSIAN5", "" }, passes.Select(p => string.Join(",", p.Keywords)));
        Assert.All(passes, p => Assert.Equal("Hidden/Blur", p.ShaderName));
        var program = (HeadlessProgram)shader.Variant(new[] { "GAUSSIAN5" });
        Assert.Contains("#version 330\n#define GAUSSIAN5\n#line 2", program.FragmentSource);
        Assert.Contains("#define GAUSSIAN5\n#line 2\n#ifndef FLIP", program.VertexSource);
    }

    [Fact]
    public void Material_properties_keep_their_kind_and_copy()
    {
        var tex = new Texture2D(1, 1);
        var m = new Material(shader: null);
        m.SetFloat("_BlurAmount", 2.5f);
        m.SetVector("_MapOffset", new Vector4(1, 2, 0, 0));
        m.SetColor("_FogColor", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        m.SetMatrix("_InverseView", Matrix4x4.CreateTranslation(1, 2, 3));
        m.SetTexture("_FogTex", tex);
        m.EnableKeyword("PLANE_XY");
        m.SetKeyword("CLEARFOG", true);
        m.SetKeyword("CLEARFOG", false);

        Assert.Equal(2.5f, m.GetFloat("_BlurAmount"));
        Assert.Equal(new Vector4(1, 2, 0, 0), m.GetVector("_MapOffset"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), m.GetColor("_FogColor"));
        Assert.Equal(new Vector3(1, 2, 3), m.GetMatrix("_InverseView").Translation);
        Assert.Same(tex, m.GetTexture("_FogTex"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Throws<InvalidOperationException>(() => m.GetFloat("_FogColor"));
        Assert.Equal(new[] { "PLANE_XY" }, m.EnabledKeywords);
        Assert.True(m.IsKeywordEnabled("PLANE_XY"));
        Assert.False(m.IsKeywordEnabled("CLEARFOG"));
        Assert.Throws<ArgumentException>(() => m.EnableKeyword("two words"));

        var copy = new Material(m);
        m.SetFloat("_BlurAmount", 9);
        m.DisableKeyword("PLANE_XY");
        m.SetTexture("_FogTex", null);
        Assert.Equal(2.5f, copy.GetFloat("_BlurAmount"));
        Assert.True(copy.IsKeywordEnabled("PLANE_XY"));
        Assert.False(m.HasProperty("_FogTex"));
        Assert.True(copy.HasProperty("_FogTex"));
    }

    [Fact]
    public void Blit_copies_headless_records_the_material_and_restores_the_target()
    {
        var source = new Texture2D(2, 1, TextureFormat.Alpha8);
        source.LoadRawBytes(new byte[] { 10, 200 });
        var target = new RenderTexture(4, 2);
        var other = new RenderTexture(2, 2);
        var material = new Material(Shader.Find("Hidden/Blur"));
        material.SetFloat("_BlurAmount", 3);
        RenderTexture.Active = other;

        FullScreenPass.Blit(source, target, material);
        material.SetFloat("_BlurAmount", 4); // the record keeps the value at the time of the pass

        Assert.Same(other, RenderTexture.Active);
        var pass = _backend.Graphics.Passes.Last(p => p.Kind == HeadlessPassKind.FullScreen);
        Assert.Same(target, pass.Target);
        Assert.Same(source, pass.Source);
        Assert.Equal(3f, pass.Properties["_BlurAmount"].Float);
        var px = target.ReadPixels();
        Assert.Equal(new byte[] { 255, 255, 255, 10, 255, 255, 255, 10, 255, 255, 255, 200 }, px[..12]);
        Assert.Throws<ArgumentException>(() => FullScreenPass.Blit(target, target));
    }
}
