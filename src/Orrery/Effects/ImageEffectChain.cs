namespace Orrery.Effects;

/// <summary>
/// How a backend runs a camera's effects: those that only change colour, up to the first that does
/// more, are one grade made while the scene is drawn (so the picture can go straight to the screen,
/// antialiased); the rest are full-screen passes after it, in order.
/// </summary>
public static class ImageEffectChain
{
    /// <summary>
    /// Fills <paramref name="passes"/> with the running effects of <paramref name="effects"/> that need a
    /// pass, in order, and returns the grade of the ones before them.
    /// </summary>
    public static ColorGrade Split(List<ImageEffect> effects, List<ImageEffect> passes)
    {
        passes.Clear();
        var grade = ColorGrade.Identity;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!e.IsActiveAndEnabled) continue;
            // Once a pass has come, a later grade must wait for it: grading the scene would put it first.
            if (passes.Count == 0 && e.SceneGrade is { } g) grade = grade.Then(g);
            else passes.Add(e);
        }
        return grade;
    }
}
