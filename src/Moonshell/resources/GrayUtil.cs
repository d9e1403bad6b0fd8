using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>Turns UI graphics gray (and, if asked, not clickable) with one shared gray material.</summary>
public static class GrayUtil
{
    /// <summary>The gray shader's bundle, loaded by the start-up loads; the shader in it is "UI/Gray".</summary>
    public static string GrayShaderPath = "shader/ui/ui-default-gray.ab";

    public const string GrayShaderName = "UI/Gray";

    /// <summary>Shared by every gray graphic; made on first use.</summary>
    public static Material? grayMaterial;

    /// <summary>Gives one graphic the gray material, or back its default material.</summary>
    public static void GrayOne(Graphic? go, bool isGray)
    {
        if (go is null || go.IsDestroyed) return;
        if (grayMaterial is null || grayMaterial.IsDestroyed)
        {
            var shader = CommonUtil.GetShader(GrayShaderName, GrayShaderPath);
            if (shader is null)
            {
                Log.Error("GrayUtil: no " + GrayShaderName + " shader");
                return;
            }
            grayMaterial = new Material(shader) { Name = "UI Gray" };
        }
        go.Material = isGray ? grayMaterial : go.DefaultMaterial;
    }

    /// <summary>
    /// Grays (or restores) every graphic on the object and its active descendants. A gray graphic
    /// takes clicks only with <paramref name="canClick"/>; a restored one always does.
    /// </summary>
    public static void Gray(GameObject? go, bool isGray, bool canClick)
    {
        if (go is null || go.IsDestroyed) return;
        foreach (var graphic in go.GetComponentsInChildren<Graphic>())
        {
            GrayOne(graphic, isGray);
            graphic.RaycastTarget = canClick || !isGray;
        }
    }

    public static void Gray(Button? button, bool isGray, bool canClick)
    {
        if (button is null || button.IsDestroyed) return;
        Gray(button.GameObject, isGray, canClick);
    }

    /// <summary>Forgets the shared material (a new run in tests).</summary>
    public static void ResetForNewRun() => grayMaterial = null;
}
