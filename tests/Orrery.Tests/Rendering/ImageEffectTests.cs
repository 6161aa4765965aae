using Orrery.Effects;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Rendering;

public sealed class ImageEffectTests : HostTest
{
    sealed class Device : IGraphicsDevice
    {
        public readonly HashSet<string> Supported = new();
        public readonly List<(Material? material, float value)> Blits = new();

        public bool SupportsShader(string name) => Supported.Contains(name);

        /// <summary>
        /// A blit without a material records -1, which can't be mistaken for the 0.4 a test sends
        /// through the material.
        /// </summary>
        public void Blit(RenderTexture source, RenderTexture destination, Material? material) =>
            Blits.Add((material, material?.GetFloat("_Luminosity") ?? -1f));
    }

    readonly Device device = new();

    public ImageEffectTests() => Host.GetModule<RenderModule>().Device = device;

    [Fact]
    public void An_unsupported_shader_switches_the_effect_off_and_never_makes_a_material()
    {
        var effect = new GameObject("Camera").AddComponent<GreyScaleEffect>();
        Host.Step();
        Assert.False(effect.Enabled);
        Assert.False(effect.HasMaterial);
    }

    [Fact]
    public void Headless_nothing_is_supported()
    {
        // The device is taken away after the constructor set it, so the support added on the next
        // line sits in a device the module no longer holds.
        Host.GetModule<RenderModule>().Device = null;
        device.Supported.Add(GreyScaleEffect.ShaderName);
        var effect = new GameObject("Camera").AddComponent<GreyScaleEffect>();
        Host.Step();
        Assert.False(effect.Enabled);
    }

    [Fact]
    public void A_picture_goes_through_the_material_with_its_floats_and_the_material_goes_when_it_stops()
    {
        device.Supported.Add(GreyScaleEffect.ShaderName);
        var effect = new GameObject("Camera").AddComponent<GreyScaleEffect>();
        effect.GreyScaleAmount = 0.4f;
        Host.Step();
        Assert.True(effect.Enabled);
        var a = new RenderTexture(4, 4);
        var b = new RenderTexture(4, 4);
        // The pass is called directly, as no camera draws here; by the time it returns the
        // material exists and one blit is recorded.
        effect.OnRenderImage(a, b);
        Assert.True(effect.HasMaterial);
        Assert.Equal(0.4f, device.Blits[0].value);
        Assert.Equal(GreyScaleEffect.ShaderName, device.Blits[0].material!.Shader!.Name);
        // Switching off drops the material at once, without another host step.
        effect.Enabled = false;
        Assert.False(effect.HasMaterial);
    }

    /// <summary>
    /// In "bsc -grey bsc2 depth" the switched-off grey doesn't break the run, so bsc and bsc2 merge
    /// into the grade and depth stays a pass. In "grey bsc" the running grey comes first, so bsc
    /// must stay a pass behind it: graded in the scene, it would act before grey instead of after.
    /// </summary>
    public static TheoryData<string, string, string> Chains => new()
    {
        // effects on the camera ('-' is switched off), the effects whose grade the scene makes, the passes after it
        { "bsc", "bsc", "" },
        { "-bsc", "", "" },
        { "bsc grey", "bsc", "grey" },
        { "grey bsc", "", "grey bsc" },
        { "bsc bsc2", "bsc bsc2", "" },
        { "-bsc depth bsc2", "", "depth bsc2" },
        { "bsc -grey bsc2 depth", "bsc bsc2", "depth" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Colour_grades_before_any_other_pass_are_made_by_the_scene_and_the_rest_stay_passes(string onCamera, string graded, string passes)
    {
        device.Supported.UnionWith(new[] { BrightnessSaturationContrastEffect.ShaderName, GreyScaleEffect.ShaderName, DepthEffect.ShaderName });
        var camera = new GameObject("Camera");
        var made = new Dictionary<string, ImageEffect>();
        foreach (var word in onCamera.Split(' '))
        {
            var name = word.TrimStart('-');
            ImageEffect e = name switch
            {
                "bsc" => camera.AddComponent<BrightnessSaturationContrastEffect>(),
                "bsc2" => camera.AddComponent<BrightnessSaturationContrastEffect>(),
                "grey" => camera.AddComponent<GreyScaleEffect>(),
                _ => camera.AddComponent<DepthEffect>(),
            };
            if (e is BrightnessSaturationContrastEffect b)
            {
                // The two grades get different values, so leaving one out or taking the wrong one
                // changes the result.
                b.Saturation = name == "bsc" ? 1.15f : 0.5f;
                b.Contrast = name == "bsc" ? 1.06f : 2f;
            }
            e.Enabled = !word.StartsWith('-');
            made[name] = e;
        }
        Host.Step();

        // The expected grade is folded from the identity in camera order, so an empty list expects
        // the identity itself. Empty entries are removed because splitting "" otherwise yields one
        // empty name, which the dictionary lookup would throw on.
        var expected = ColorGrade.Identity;
        foreach (var name in graded.Split(' ', StringSplitOptions.RemoveEmptyEntries)) expected = expected.Then(made[name].SceneGrade!.Value);
        var got = new List<ImageEffect>();
        var grade = ImageEffectChain.Split(camera.GetComponents<ImageEffect>(), got);
        Assert.Equal(expected, grade);
        Assert.Equal(passes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => made[n]), got);
        // A grade made by the scene never makes a material of its own.
        foreach (var name in graded.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.False(made[name].HasMaterial);
    }

    [Fact]
    public void Without_a_shader_the_picture_is_copied_unchanged()
    {
        device.Supported.Add(BrightnessSaturationContrastEffect.ShaderName);
        var effect = new GameObject("Camera").AddComponent<BrightnessSaturationContrastEffect>();
        Host.Step();
        // The shader is cleared only after the step, so the effect has already started with a
        // supported one and is still running when the picture arrives.
        effect.Shader = null;
        effect.OnRenderImage(new RenderTexture(2, 2), new RenderTexture(2, 2));
        Assert.Null(device.Blits[0].material);
        Assert.True(effect.SceneGrade!.Value.IsIdentity);
    }
}
