/*
 * Maps layer numbers 0 to 31 to names and builds 32-bit masks in which bit n stands for layer n.
 * Names come from one table filled at type initialization; slots without a name stay null and read
 * back as an empty string. Mask goes through the name table, while MaskOf and Contains work on the
 * numbers directly.
 */
namespace Engine;

/// <summary>The named layers. Masks are bit sets over layer numbers.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Breakable = 9;
    public const int Item = 10;
    public const int Tool = 11;
    public const int Scalp = 12;
    public const int Text = 13;

    /// <summary>Every layer.</summary>
    public const int Everything = ~0;

    private static readonly string?[] Names = BuildNames();

    /// <summary>
    /// The cast to uint turns negative numbers into huge ones, so a single comparison rejects both
    /// ends of the range.
    /// </summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] ?? "" : "";

    /// <summary>The layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    /// <summary>A mask of the named layers; unknown names are ignored.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
            {
                // Breakable (9) and Item (10) give 512 | 1024 = 1536.
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    public static int MaskOf(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers)
        {
            // C# uses the low five bits of the shift count, so 32 would set the same bit as layer
            // 0; callers must pass 0 to 31.
            mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;

    private static string?[] BuildNames()
    {
        var names = new string?[32];
        names[Default] = "Default";
        names[1] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[4] = "Water";
        names[UI] = "UI";
        names[Breakable] = "Breakable";
        names[Item] = "Item";
        names[Tool] = "Tool";
        names[Scalp] = "Scalp";
        names[Text] = "Text";
        return names;
    }
}
