/*
 * Makes PNG bytes of one colour for tests, fully opaque as alpha is 255.
 */
namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>Small real PNG files.</summary>
public static class TestImages
{
    public static byte[] Png(int width, int height, byte r, byte g, byte b) =>
        Moonshell.Testing.TestPng.Filled(width, height, new Moonshell.Engine.Color32(r, g, b, 255));

}
