/*
 * Boots level 1 with a graphics device that claims every shader and checks that its camera effects
 * reduce to one colour grade. The claim matters because effects could otherwise be left out for
 * lack of a shader.
 */
using Orrery.Effects;
using Orrery.Rendering;

namespace Terravale.Tests.Assembly;

public sealed class ColourGradeTests
{
    /// <summary>A window's device as far as effects care: every shader runs.</summary>
    sealed class AnyShader : IGraphicsDevice
    {
        public bool SupportsShader(string name) => true;

        public void Blit(RenderTexture source, RenderTexture destination, Material? material) { }
    }

    [Fact]
    public void Level_one_keeps_its_grade_and_needs_no_full_screen_pass()
    {
        // The device is set before the project is installed, so effects find it from the start.
        using var game = new AssembledGame(host => host.GetModule<RenderModule>().Device = new AnyShader());
        game.Boot();
        game.Host.RunFrames(30);

        var camera = game.Host.GetModule<RenderModule>().MainCamera!;
        var bsc = camera.GetComponent<RenderBSC>()!;
        Assert.True(bsc.IsActiveAndEnabled);
        var passes = new List<ImageEffect>();
        var grade = ImageEffectChain.Split(camera.GetComponents<ImageEffect>(), passes);
        // An empty list means that Split folded the effects into the grade.
        Assert.Empty(passes);
        Assert.Equal(ColorGrade.BrightnessSaturationContrast(bsc.Brightness, bsc.Saturation, bsc.Contrast), grade);
        // Guards against a grade that changes nothing.
        Assert.False(grade.IsIdentity);
    }
}
