/*
 * Sends xdotool input to a small canvas built in code and checks what arrives: button clicks with
 * their frames, the raw input a probe has seen, and the text of an input field. Each test resets
 * the world, sets up an event system and a canvas with a raycaster, and then sends its commands at
 * fixed frames of WindowRun.Capture. The screenshot is not examined; the checks read the lists
 * filled during the run. The bodies go through WindowThread.Run because Capture asserts that
 * thread.
 */
using System.Numerics;
using Moonshell.App;
using Moonshell.Engine;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Backend.Tests;

/// <summary>Synthetic X events (xdotool) reach the event system through the real window backend.</summary>
public class WindowInputTests
{
    [WindowFact]
    public void A_press_and_release_inside_one_frame_makes_one_click_and_a_quick_key_tap_goes_down_and_up()
    {
        WindowThread.Run(() =>
        {
            World.Reset(new ManualClock());
            Debug.ConsoleEnabled = false;
            _ = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
            var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
            var button = new GameObject("Button", typeof(RectTransform), typeof(Image), typeof(Button));
            button.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)button.Transform).SizeDelta = new Vector2(200, 100);
            var clicks = new List<int>();
            // Stores the frame number of each click, so the checks can compare when clicks arrived
            // as well as how many.
            button.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add(Time.FrameCount));
            var probe = new GameObject("probe").AddComponent<InputProbe>();
            // The button is given a size but no position, so the test relies on it covering the
            // middle of the window, (400, 300), where the pointer is sent.
            var centre = new Vector2(WindowRun.Width / 2f, WindowRun.Height / 2f);

            // Each command is sent between two frames; the window polls its events once per frame.
            WindowRun.Capture(frames: 30, name: "input-click", beforeCapture: f =>
            {
                if (f == 3) XdoTool.Run(["mousemove", .. XdoTool.Point(centre)]);
                if (f == 8) XdoTool.Run("click", "1");
                // XdoTool.Run waits for xdotool to exit, so both clicks are sent before the next
                // frame polls, in spite of the 120 ms between them.
                if (f == 14) XdoTool.Run("click", "--repeat", "2", "--delay", "120", "1");
                if (f == 22) XdoTool.Run("key", "--delay", "0", "a");
                // Two whole clicks between two frames: the second waits for the next frame.
                if (f == 25) XdoTool.Run("click", "--repeat", "2", "--delay", "0", "1");
            });

            var seen = string.Join(" | ", probe.Seen);
            // One click from frame 8 and two each from frames 14 and 25 make five.
            Assert.True(clicks.Count == 5, $"five clicks expected, got {clicks.Count}; input seen: {seen}");
            // The last two entries are the pair sent without delay at frame 25: if the first lands
            // in frame n, the second must land in n + 1, neither merged with it nor lost.
            Assert.Equal(clicks[3] + 1, clicks[4]);
            // Key entries end in the key's name ("key down a"), so these endings pick out only the
            // pointer's entries. The first word of an entry is what the frame comparison below
            // uses.
            var first = probe.Seen.Where(s => s.EndsWith(" down") || s.EndsWith(" up")).Take(2).ToArray();
            Assert.Equal(2, first.Length);
            // The quick click's press and release arrive in the same frame, press first.
            Assert.Equal(first[0].Split(' ')[0], first[1].Split(' ')[0]);
            Assert.EndsWith("down", first[0]);
            Assert.Contains(probe.Seen, s => s.EndsWith("key down a"));
            Assert.Contains(probe.Seen, s => s.EndsWith("key up a"));
            Assert.Contains(probe.Seen, s => s.EndsWith("text a"));
        });
    }

    [WindowFact]
    public void Typed_text_a_Chinese_string_and_a_paste_arrive_in_the_input_field_in_order()
    {
        WindowThread.Run(() =>
        {
            World.Reset(new ManualClock());
            Debug.ConsoleEnabled = false;
            _ = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
            var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
            var font = GalleryAssets.LoadFont(GalleryAssets.FindDemoFolder()!);
            var field = InputField.Create(canvas.Transform, new Vector2(500, 50), font, 24, "name");
            var changes = new List<string>();
            // Keeps the whole text after each change, which lets the last check see the order of
            // arrival and not just the result.
            field.OnValueChanged.AddListener(changes.Add);
            var submitted = new List<string>();
            field.OnSubmit.AddListener(submitted.Add);
            var centre = new Vector2(WindowRun.Width / 2f, WindowRun.Height / 2f);

            const string typed = "hi 你好";
            // The whole string may be passed, since SpareKeys binds only characters above 0xFF and
            // leaves "hi " to its ordinary keys.
            using (new SpareKeys(typed))
            {
                WindowRun.Capture(frames: 40, name: "input-typing", beforeCapture: f =>
                {
                    if (f == 3) XdoTool.Run(["mousemove", .. XdoTool.Point(centre)]);
                    if (f == 5) XdoTool.Run("click", "1");
                    // Sends five keys, h, i, space and the two Chinese characters, 20 ms apart;
                    // all are sent before the next frame is drawn.
                    if (f == 8) XdoTool.Run(["key", "--delay", "20", .. SpareKeys.KeyNames(typed)]);
                    // The clipboard is filled two frames before ctrl+v reads it. Its leading space
                    // is the one between the typed and the pasted part of the expected text.
                    if (f == 14) Clipboard.Text = " 粘贴ok";
                    if (f == 16) XdoTool.Run("key", "--delay", "0", "ctrl+v");
                    if (f == 20) XdoTool.Run("type", "--delay", "1", "!");
                    // Return comes last because the submitted list must hold one entry with the
                    // complete text, including the "!" typed at frame 20.
                    if (f == 24) XdoTool.Run("key", "--delay", "0", "Return");
                });
            }

            Assert.Equal("hi 你好 粘贴ok!", field.text);
            Assert.Equal(new[] { "hi 你好 粘贴ok!" }, submitted);
            // Every change only ever added to the end: the characters came in the order typed.
            Assert.All(changes.Zip(changes.Skip(1)), p => Assert.StartsWith(p.First, p.Second));
        });
    }
}
