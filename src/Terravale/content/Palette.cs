/*
 * Parses hex strings into the shared colours that the mesh builders, the splash and the hit chips
 * read by field. The fields are static readonly, so they are set once when the type initialises.
 * The model meshes take their colours while being built and are then cached, so a colour ends up
 * in the vertices and is not looked up at each draw.
 */
using Orrery.Rendering;

namespace Terravale.Content;

/// <summary>The game's colours, in one place so the whole planet stays in one key.</summary>
public static class Palette
{
    /// <summary>
    /// Also the splash's ground and the top of the boot camera's background, so a change here
    /// alters the first thing shown.
    /// </summary>
    public static readonly Color Grass = Color.FromHex("#7BD65A");
    public static readonly Color GrassDark = Color.FromHex("#4FAE45");
    public static readonly Color GrassLight = Color.FromHex("#A8EA6E");
    public static readonly Color Soil = Color.FromHex("#A9714B");
    public static readonly Color SoilDark = Color.FromHex("#7A4B33");
    public static readonly Color Tilled = Color.FromHex("#8E5A3C");
    public static readonly Color Sand = Color.FromHex("#E2B77A");
    public static readonly Color SandDark = Color.FromHex("#C7955E");
    public static readonly Color Crack = Color.FromHex("#B88A57");
    public static readonly Color Bark = Color.FromHex("#8A5A3B");
    public static readonly Color BarkDark = Color.FromHex("#6B422A");
    public static readonly Color Leaf = Color.FromHex("#45C16B");
    public static readonly Color LeafLight = Color.FromHex("#8BE36A");
    public static readonly Color LeafDark = Color.FromHex("#2E9C5A");
    /// <summary>
    /// Pine tiers alternate on i % 2: tiers 0 and 2 start from this colour, tier 1 from LeafDark.
    /// </summary>
    public static readonly Color Pine = Color.FromHex("#2FA37A");
    public static readonly Color Stone = Color.FromHex("#9DA6B5");
    public static readonly Color StoneLight = Color.FromHex("#C9D1DC");
    public static readonly Color StoneDark = Color.FromHex("#6E7787");
    public static readonly Color Moss = Color.FromHex("#86C95A");
    public static readonly Color Skin = Color.FromHex("#FFC9A0");
    public static readonly Color Shirt = Color.FromHex("#FF7A45");
    public static readonly Color Overalls = Color.FromHex("#3C7BE0");
    public static readonly Color Boots = Color.FromHex("#5A3A2A");
    public static readonly Color Hair = Color.FromHex("#6B3E26");
    public static readonly Color Helmet = Color.FromHex("#FFD23F");
    public static readonly Color Eye = Color.FromHex("#2B2B3A");
    public static readonly Color Metal = Color.FromHex("#D9E2EC");
    public static readonly Color MetalDark = Color.FromHex("#8C99AB");
    public static readonly Color Hull = Color.FromHex("#F4F6FA");
    /// <summary>
    /// Reaches beyond hulls: fruit on a stage 3 tree, details on the character's head and the
    /// converter's top cover use it.
    /// </summary>
    public static readonly Color HullAccent = Color.FromHex("#FF5D5D");
    /// <summary>
    /// Also colours the crystals on a stage 3 rock.
    /// </summary>
    public static readonly Color Window = Color.FromHex("#5BC8F5");
    public static readonly Color Battery = Color.FromHex("#5BE37D");
    public static readonly Color BatteryEmpty = Color.FromHex("#3B4356");
    public static readonly Color Machine = Color.FromHex("#FFB443");
    public static readonly Color MachineDark = Color.FromHex("#D9822B");
    public static readonly Color Pad = Color.FromHex("#FFFFFF");
    public static readonly Color PadRing = Color.FromHex("#FFD23F");
    public static readonly Color Flower1 = Color.FromHex("#FF6FA8");
    public static readonly Color Flower2 = Color.FromHex("#FFF06A");
    public static readonly Color Flower3 = Color.FromHex("#FFFFFF");
    /// <summary>
    /// The light chip for both wood and plank hits; only the dark one, Bark or SandDark, tells them
    /// apart.
    /// </summary>
    public static readonly Color Plank = Color.FromHex("#E9B872");
    /// <summary>
    /// Brick chips derive their dark colour from this with Scaled(0.7f), so both shift together.
    /// </summary>
    public static readonly Color Brick = Color.FromHex("#D8614A");
    /// <summary>
    /// ContentMaterials.Shadow repeats this hex as its own literal and does not follow a change
    /// here.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("#2B2F45");
    public static readonly Color Panel = Color.FromHex("#FFFFFF");
}
