/*
 * Checks the single-axis helpers of TransformUtil and RectTransformUtil, called from C# and from a
 * Lua script, and the float comparison Mathf.Approximately. The tests that count writes take a
 * prepared transform from Counting; the table-driven ones run a helper by name through Ops and
 * fetch the result with Read under the same name. The constructor and Dispose clear static state
 * around each case, since xUnit builds a new instance of the class for each one.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell.Tests.luahost;

public sealed class TransformUtilTests : IDisposable
{
    /// <summary>A transform that counts how often its placement was written.</summary>
    public sealed class CountingTransform : Transform
    {
        public int Writes;

        protected override void OnTransformChanged() => Writes++;
    }

    public TransformUtilTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        MainLua.LuaDic.Clear();
    }

    public void Dispose() => MainLua.LuaDic.Clear();

    private static CountingTransform Counting()
    {
        var t = (CountingTransform)new GameObject("t", typeof(CountingTransform)).Transform;
        t.LocalPosition = new Vector3(10, 20, 30);
        t.LocalEulerAngles = new Vector3(10, 20, 30);
        t.LocalScale = new Vector3(2, 3, 4);
        // Cleared last, so that the three assignments above cannot add to the count; the tests
        // expect exactly 0 or 1 writes after their own calls.
        t.Writes = 0;
        return t;
    }

    /// <summary>
    /// The keys are the op names used in the InlineData rows and in Read. A row whose name is
    /// missing here fails with KeyNotFoundException at the lookup.
    /// </summary>
    private static readonly Dictionary<string, Action<Transform, float>> Ops = new()
    {
        ["SetX"] = TransformUtil.SetX, ["SetY"] = TransformUtil.SetY, ["SetZ"] = TransformUtil.SetZ,
        ["SetRotationX"] = TransformUtil.SetRotationX, ["SetRotationY"] = TransformUtil.SetRotationY,
        ["SetRotationZ"] = TransformUtil.SetRotationZ,
        ["SetScaleX"] = TransformUtil.SetScaleX, ["SetScaleY"] = TransformUtil.SetScaleY, ["SetScaleZ"] = TransformUtil.SetScaleZ,
        ["MoveX"] = TransformUtil.MoveX, ["MoveY"] = TransformUtil.MoveY, ["MoveZ"] = TransformUtil.MoveZ,
        ["RotateX"] = TransformUtil.RotateX, ["RotateY"] = TransformUtil.RotateY,
    };

    /// <summary>
    /// The last arm serves SetScaleZ but also catches unknown names, so a new entry in Ops needs an
    /// arm of its own here, or its test would compare against the Z scale.
    /// </summary>
    private static float Read(Transform t, string op) => op switch
    {
        "SetX" or "MoveX" => t.LocalPosition.X,
        "SetY" or "MoveY" => t.LocalPosition.Y,
        "SetZ" or "MoveZ" => t.LocalPosition.Z,
        "SetRotationX" or "RotateX" => t.LocalEulerAngles.X,
        "SetRotationY" or "RotateY" => t.LocalEulerAngles.Y,
        "SetRotationZ" => t.LocalEulerAngles.Z,
        "SetScaleX" => t.LocalScale.X,
        "SetScaleY" => t.LocalScale.Y,
        _ => t.LocalScale.Z,
    };

    [Theory]
    [InlineData("SetX", 10f)]
    [InlineData("SetY", 20f)]
    [InlineData("SetZ", 30f)]
    [InlineData("SetRotationX", 10f)]
    [InlineData("SetRotationY", 20f)]
    [InlineData("SetRotationZ", 30f)]
    [InlineData("SetScaleX", 2f)]
    [InlineData("SetScaleY", 3f)]
    [InlineData("SetScaleZ", 4f)]
    public void A_set_to_the_current_value_or_one_within_the_tolerance_writes_nothing_and_another_value_writes(string op, float current)
    {
        var t = Counting();
        Ops[op](t, current);
        // A relative step of 5e-7, such as 10 to about 10.000005, stays inside the tolerance.
        // Using a factor keeps the step in proportion for 2 as well as for 30.
        Ops[op](t, current * (1 + 5e-7f));
        Assert.Equal(0, t.Writes);

        Ops[op](t, current * 1.01f);
        Assert.Equal(1, t.Writes);
        Assert.Equal(current * 1.01f, Read(t, op), 3);
    }

    [Theory]
    [InlineData("MoveX", 10f)]
    [InlineData("MoveY", 20f)]
    [InlineData("MoveZ", 30f)]
    [InlineData("RotateX", 10f)]
    [InlineData("RotateY", 20f)]
    public void Move_and_rotate_always_write_and_add_to_the_value(string op, float current)
    {
        var t = Counting();
        // Adding 0 leaves the value unchanged and still counts as a write, which is where these
        // helpers differ from the setters.
        Ops[op](t, 0);
        Assert.Equal(1, t.Writes);
        Ops[op](t, 5);
        Assert.Equal(2, t.Writes);
        Assert.Equal(current + 5, Read(t, op), 3);
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(45f, 200f, 10f)]
    [InlineData(300f, 359.5f, 120f)]
    public void Euler_angles_set_one_at_a_time_read_back_and_a_repeated_set_writes_nothing(float x, float y, float z)
    {
        var t = Counting();
        TransformUtil.SetRotationX(t, x);
        TransformUtil.SetRotationY(t, y);
        TransformUtil.SetRotationZ(t, z);
        // Read only after all three sets, so a setter that disturbed an axis set before it would
        // show up here.
        var e = t.LocalEulerAngles;
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
        // The writes of the first round are the baseline, so only a write made by the second round
        // can fail the test.
        var writes = t.Writes;
        TransformUtil.SetRotationX(t, x);
        TransformUtil.SetRotationY(t, y);
        TransformUtil.SetRotationZ(t, z);
        Assert.Equal(writes, t.Writes);
    }

    [Fact]
    public void Rotating_past_a_full_turn_wraps_into_0_to_360()
    {
        var t = Counting();
        TransformUtil.SetRotationY(t, 350);
        TransformUtil.RotateY(t, 20);
        // 350 + 20 = 370 reads back as 10, and 10 - 30 = -20 then reads back as 340.
        Assert.Equal(10f, t.LocalEulerAngles.Y, 3);
        TransformUtil.RotateY(t, -30);
        Assert.Equal(340f, t.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Rect_setters_compare_the_anchored_position_and_size_is_always_written()
    {
        var rt = (RectTransform)new GameObject("panel", typeof(RectTransform)).Transform;
        rt.AnchoredPosition = new Vector2(100, -50);
        // These differ from the stored values by less than 5e-7 of their size, so neither is
        // written and the exact comparison below still sees (100, -50).
        RectTransformUtil.SetX(rt, 100.00001f);
        RectTransformUtil.SetY(rt, -50.00002f);
        Assert.Equal(new Vector2(100, -50), rt.AnchoredPosition);
        RectTransformUtil.SetX(rt, 120);
        RectTransformUtil.MoveY(rt, 0.5f);
        RectTransformUtil.MoveX(rt, -20);
        // X went from 100 to 120 and back by 20, while Y is -50 + 0.5; each call must leave the
        // other axis alone.
        Assert.Equal(new Vector2(100, -49.5f), rt.AnchoredPosition);
        RectTransformUtil.SizeX(rt, 300);
        RectTransformUtil.SizeY(rt, 40);
        Assert.Equal(new Vector2(300, 40), rt.SizeDelta);
    }

    [Fact]
    public void Scripts_call_the_setters_and_a_missing_transform_is_logged_not_thrown()
    {
        var go = new GameObject("hero");
        var panel = new GameObject("panel", typeof(RectTransform));
        using var s = new ScriptHost();
        s["t"] = go.Transform;
        s["rt"] = panel.Transform;
        // The two nil calls end the chunk; an error raised by either would stop the test here,
        // before the checks below.
        s.Run("""
            TransformUtil.SetX(t, 3) TransformUtil.MoveZ(t, -2) TransformUtil.SetRotationY(t, 90) TransformUtil.SetScaleY(t, 2)
            RectTransformUtil.SetY(rt, 12) RectTransformUtil.SizeX(rt, 64)
            TransformUtil.SetX(nil, 1) RectTransformUtil.MoveX(nil, 1)
            """);
        Assert.Equal(new Vector3(3, 0, -2), go.Transform.LocalPosition);
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(2f, go.Transform.LocalScale.Y);
        var rt = (RectTransform)panel.Transform;
        Assert.Equal(12f, rt.AnchoredPosition.Y);
        Assert.Equal(64f, rt.SizeDelta.X);
        Assert.True(s.Logged("TransformUtil.SetX: the transform is none or destroyed"));
        Assert.True(s.Logged("RectTransformUtil.MoveX: the transform is none or destroyed"));
    }

    /// <summary>
    /// The rows put the relative limit between 5e-7 (1e6 equals 1e6 + 0.5) and 2e-6 (1e6 differs
    /// from 1e6 + 2). Against zero, the difference is as large as the larger magnitude, so the
    /// match with 1e-44 needs a tiny absolute allowance, which 1e-30 already exceeds.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(-3f, 3f, false)]
    public void Approximate_equality_is_relative_to_the_larger_magnitude(float a, float b, bool equal)
    {
        Assert.Equal(equal, Mathf.Approximately(a, b));
        // The swapped call must agree, so the limit cannot depend on which argument comes first.
        Assert.Equal(equal, Mathf.Approximately(b, a));
    }
}
