/*
 * Looks up layer numbers by name and turns them into bit masks, kept in static fields that hold 0
 * until Init fills them.
 */
using Moonshell.Engine;

namespace Moonshell;

/// <summary>Layer names, numbers and masks the scripts use.</summary>
public static class GameSetting
{
    public const string LAYER_NAME_DEFAULT = "Default";
    public const string LAYER_NAME_UI = "UI";
    public const string LAYER_NAME_HERO = "Hero";

    public static int LAYER_VALUE_UI;
    public static int LAYER_VALUE_DEFAULT;
    public static int LAYER_VALUE_HERO;
    public static int LAYER_MASK_UI;
    public static int LAYER_MASK_DEFAULT;
    public static int LAYER_MASK_HERO;

    public static void Init()
    {
        LAYER_VALUE_UI = LayerMask.NameToLayer(LAYER_NAME_UI);
        // The mask sets the single bit at the layer's number: number 5 would give 32.
        LAYER_MASK_UI = 1 << LAYER_VALUE_UI;
        LAYER_VALUE_DEFAULT = LayerMask.NameToLayer(LAYER_NAME_DEFAULT);
        LAYER_MASK_DEFAULT = 1 << LAYER_VALUE_DEFAULT;
        // A constant with only bit 8 set, independent of any name lookup.
        LAYER_MASK_HERO = 256;
    }
}
