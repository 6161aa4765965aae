using Orrery.UI;

namespace Terravale.Content;

/// <summary>The bundled font (Quicksand Bold, SIL Open Font License; the licence is beside the file).</summary>
public static class ContentFonts
{
    public static readonly Font Main = new("Quicksand Bold", Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Quicksand-Bold.ttf"));

    /// <summary>Makes the bundled font what every text without a font uses.</summary>
    public static void Install() => Font.Default ??= Main;
}
