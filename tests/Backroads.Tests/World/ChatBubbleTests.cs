/*
 * Tests typed text and the speech bubbles that use it. A TextWriter object in the world keeps a
 * list of single writers, one per label; each frame it takes the frame time off every writer's
 * timer and shows one more character for each interval owed. ChatBubble3D.Create needs registered
 * templates as well as a TextWriter, measures the whole text, sizes its backdrop and starts the
 * typing. The timing tests choose step lengths so that the exact character count can be worked out
 * by hand, and changing a step or an interval means working it out again.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.UI;
using Backroads.Tests.Content;
using Backroads.World.NPC;
using TextWriter = Backroads.World.NPC.TextWriter;

namespace Backroads.Tests.WorldTests;

public class ChatBubbleTests
{
    /// <summary>
    /// The last two hex digits are the alpha, so text after this tag takes up its space in the
    /// layout but cannot be seen.
    /// </summary>
    const string Hidden = "<color=#00000000>";

    static WorldLabel NewLabel(string name) => new GameObject(name).AddComponent<WorldLabel>();

    /// <summary>
    /// AddWriter_Static relies on such an object being in the world; without one it logs an error
    /// and returns null.
    /// </summary>
    static TextWriter NewWriter() => new GameObject("Text Writer").AddComponent<TextWriter>();

    [Fact]
    public void Typing_shows_a_character_per_step_and_several_in_a_long_frame_keeping_the_rest_transparent()
    {
        using var host = new HeadlessHost();
        var writer = NewWriter();
        var a = NewLabel("A");
        var b = NewLabel("B");
        int doneA = 0;
        // The first flag keeps the untyped rest in the text as transparent characters. The second
        // drops an earlier writer of the same label before adding this one.
        var wa = TextWriter.AddWriter_Static(a, "Hello there", 0.03f, true, false, () => doneA++)!;
        var wb = TextWriter.AddWriter_Static(b, "Bye", 0.03f, false, false, null)!;

        host.Step(0.01);
        // The first step shows the first character at once.
        Assert.Equal("H" + Hidden + "ello there</color>", a.Text);
        Assert.Equal("B", b.Text);

        host.Step(0.1); // timer 0.02 - 0.1 = -0.08: 3 more characters (-0.05, -0.02, 0.01)
        Assert.Equal(4, wa.CharacterIndex);
        Assert.Equal("Hell" + Hidden + "o there</color>", a.Text);
        // The same 0.1 s would allow three more characters, but only two are left: typing stops at
        // the end of the text and that writer leaves the list.
        Assert.Equal("Bye", b.Text);
        Assert.DoesNotContain(wb, writer.Writers);
        Assert.True(wa.IsActive());

        host.StepSeconds(0.5, 0.02);
        // A text typed to its end keeps the tag pair with nothing inside it.
        Assert.Equal("Hello there" + Hidden + "</color>", a.Text);
        Assert.Equal(1, doneA);
        Assert.Empty(writer.Writers);
    }

    [Fact]
    public void A_fresh_writer_types_four_characters_in_a_frame_of_a_tenth_of_a_second()
    {
        using var host = new HeadlessHost();
        NewWriter();
        var label = NewLabel("L");
        var w = TextWriter.AddWriter_Static(label, "abcdefgh", 0.03f, false, false, null)!;
        // The timer starts at 0 and falls to -0.1; adding 0.03 per character gives -0.07, -0.04,
        // -0.01 and 0.02, which makes four characters.
        host.Step(0.1);
        Assert.Equal(4, w.CharacterIndex);
        Assert.Equal("abcd", label.Text);
        Assert.Equal(0.02f, w.Timer, 4);
    }

    [Fact]
    public void Removing_or_replacing_one_writer_leaves_the_others_and_write_all_completes_once()
    {
        using var host = new HeadlessHost();
        var writer = NewWriter();
        var a = NewLabel("A");
        var b = NewLabel("B");
        // The interface label is placed under a canvas. It goes through the same writer calls as
        // the world labels.
        var ui = new GameObject("Canvas").AddComponent<Canvas>().GameObject;
        var uiLabel = new GameObject("UI Text", ui.Transform).AddComponent<Label>();
        TextWriter.AddWriter_Static(a, "first text", 0.03f, false, false, null);
        var wb = TextWriter.AddWriter_Static(b, "second text", 0.03f, false, false, null)!;
        var wu = TextWriter.AddWriter_Static(uiLabel, "interface", 0.03f, false, false, null)!;
        // The timers run -0.025 to 0.005, -0.02 to 0.01 and -0.015 to 0.015: one character a
        // frame, with 0.015 left over.
        host.StepFrames(3, 0.025);
        Assert.Equal(3, wb.CharacterIndex);

        // A new writer for a label being typed drops the old one and starts from the first character.
        var again = TextWriter.AddWriter_Static(a, "replaced", 0.03f, false, true, null)!;
        host.Step(0.02);
        Assert.Equal("r", a.Text);
        // 0.015 - 0.02 = -0.005 earns the fourth character and leaves 0.025. The replacement of
        // a's writer did not disturb this timer.
        Assert.Equal(4, wb.CharacterIndex);
        Assert.Equal(3, writer.Writers.Count);

        TextWriter.RemoveWriter_Static(b);
        // Just over the 0.025 left on the interface label's timer, so that one gains its fifth
        // character. The removed writer stays at 4.
        host.Step(0.026);
        Assert.Equal(4, wb.CharacterIndex);
        Assert.Equal(2, again.CharacterIndex);
        Assert.Equal(5, wu.CharacterIndex);

        int done = 0;
        var all = TextWriter.AddWriter_Static(uiLabel, "everything now", 0.03f, true, true, () => done++)!;
        // The second call must do nothing: the callback has already run and the writer is no
        // longer active.
        all.WriteAllAndDestroy();
        all.WriteAllAndDestroy();
        // Writing everything at once leaves the plain text, with no tag pair, even though this
        // writer was asked for transparent characters.
        Assert.Equal("everything now", uiLabel.Text);
        Assert.Equal(1, done);
        Assert.False(all.IsActive());
        Assert.DoesNotContain(writer.Writers, w => w.GetUIText() == uiLabel);
        host.StepFrames(3, 0.03);
        Assert.Equal("everything now", uiLabel.Text);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Empty_texts_finished_labels_and_a_missing_writer_do_no_harm()
    {
        using var host = new HeadlessHost();
        var label = NewLabel("L");
        Assert.Null(TextWriter.AddWriter_Static(label, "lost", 0.03f, false, false, null));
        Assert.Equal(1, host.World.Log.Count(LogLevel.Error, "[TextWriter]"));

        var writer = NewWriter();
        int done = 0;
        // An empty text counts as finished at its first update, so its callback still runs once.
        TextWriter.AddWriter_Static(label, "", 0.03f, true, false, () => done++);
        var gone = NewLabel("Gone");
        // Adding 10 instead of 1 makes a wrong call visible in the total: done would be 11.
        TextWriter.AddWriter_Static(gone, "never finished", 0.03f, true, false, () => done += 10);
        // With an interval of 0 the timer never climbs back above zero, so only the end of the
        // text can end the loop.
        TextWriter.AddWriter_Static(NewLabel("Fast"), "no wait", 0f, false, false, null);
        // Destroyed before the first step, so the writer meets a dead label and has to drop its
        // entry without calling back.
        EngineObject.Destroy(gone.GameObject);
        host.StepFrames(2, 0.02);
        Assert.Equal(1, done);
        Assert.Equal("", label.Text);
        Assert.Empty(writer.Writers);
    }

    [Fact]
    public void A_bubble_sizes_to_its_text_picks_its_icon_types_without_moving_faces_the_camera_and_goes_after_six_seconds()
    {
        using var host = new HeadlessHost();
        ChatBubblePrefabs.RegisterTemplates();
        NewWriter();
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(3, 2, -5);
        cam.Transform.Rotation = QuaternionMath.Euler(10, 35, 0);
        WorldLabel.CameraProvider = () => cam.Transform;
        var speaker = new GameObject("Speaker");
        // The bubbles are children of a turned speaker, so facing the camera requires them to
        // cancel this rotation.
        speaker.Transform.Rotation = QuaternionMath.Euler(0, 120, 0);

        var shortBubble = ChatBubble3D.Create(speaker.Transform, new Vector3(0, 2, 0), ChatBubble3D.IconType.Angry, "Hi")!;
        // The value 7 ends up with the Happy material, as the check below shows, and does not
        // fail.
        var longBubble = ChatBubble3D.Create(speaker.Transform, new Vector3(0, 3, 0), (ChatBubble3D.IconType)7, "A much longer greeting for the road")!;
        Assert.Same(speaker.Transform, shortBubble.Transform.Parent);
        Assert.Equal(new Vector3(0, 2, 0), shortBubble.Transform.LocalPosition);
        Assert.Same(ChatBubblePrefabs.Angry, shortBubble.iconSpriteRenderer!.Material);
        Assert.Same(ChatBubblePrefabs.Happy, longBubble.iconSpriteRenderer!.Material);
        Assert.True(longBubble.BackgroundSize.X > shortBubble.BackgroundSize.X + 0.3f);
        var label = shortBubble.textLabel!;
        Assert.Equal(label.Width + 7 * ChatBubble3D.Unit, shortBubble.BackgroundSize.X, 4);
        Assert.Equal(label.Height + 3 * ChatBubble3D.Unit, shortBubble.BackgroundSize.Y, 4);
        // The backdrop grows to the right of the anchor; the rim is behind it.
        var bg = shortBubble.backgroundSpriteRenderer!.Transform.LocalPosition;
        // The centre lies half a width minus 3 units to the right, so the left edge stays 3 units
        // left of the anchor whatever the text length.
        Assert.Equal(shortBubble.BackgroundSize.X * 0.5f - 3 * ChatBubble3D.Unit, bg.X, 4);
        Assert.Equal(0.1f, shortBubble.backgroundCube!.LocalPosition.Z, 4);

        // Taken before the first character appears. The size must not change as typing goes on,
        // because it was measured from the full text.
        var size = longBubble.BackgroundSize;
        host.Step(0.02);
        Assert.StartsWith("A", longBubble.textLabel!.Text);
        Assert.Contains(Hidden, longBubble.textLabel.Text);
        Assert.Equal(size, longBubble.BackgroundSize);
        // A dot product above 0.9999 means within about 0.8 degrees. Checking up as well as
        // forward rules out a roll.
        Assert.True(Vector3.Dot(shortBubble.Transform.Forward, cam.Transform.Forward) > 0.9999f);
        Assert.True(Vector3.Dot(shortBubble.Transform.Up, cam.Transform.Up) > 0.9999f);

        cam.Transform.Rotation = QuaternionMath.Euler(0, -80, 0);
        host.Step(0.02);
        Assert.True(Vector3.Dot(longBubble.Transform.Forward, cam.Transform.Forward) > 0.9999f);

        host.StepSeconds(1.5, 0.02);
        Assert.Equal("A much longer greeting for the road" + Hidden + "</color>", longBubble.textLabel.Text);
        // With the two single steps and the 1.5 s before, about 6.14 s have passed, just over the
        // six-second life.
        host.StepSeconds(4.6, 0.02);
        Assert.True(shortBubble.IsDestroyed);
        Assert.True(longBubble.IsDestroyed);
    }

    [Fact]
    public void Missing_templates_are_logged_and_the_test_loader_places_the_plain_bubble_when_it_exists()
    {
        using var host = new HeadlessHost();
        NewWriter();
        Assert.Null(ChatBubble3D.Create(new GameObject("Speaker").Transform, Vector3.Zero, ChatBubble3D.IconType.Happy, "Hi"));
        Assert.Equal(1, host.World.Log.Count(LogLevel.Error, "Failed to load GameAssets"));
        var loader = new GameObject("Loader").AddComponent<TestLoad>();
        host.Step();
        Assert.Null(loader.Placed);
        // This wording is also the beginning of the ChatBubble3D message logged further down, so
        // the count has to be taken before that.
        Assert.Equal(1, host.World.Log.Count(LogLevel.Error, "Failed to load ChatBubble"));

        // Registers a GameAssets with nothing assigned to it, which takes Create past its first
        // lookup and into the failure of the second.
        host.World.Resources.Register(GameAssets.ResourceName, () =>
        {
            var holder = new GameObject("GameAssets");
            holder.SetActive(false);
            return holder.AddComponent<GameAssets>().Transform;
        });
        Assert.Null(ChatBubble3D.Create(new GameObject("Speaker 2").Transform, Vector3.Zero, ChatBubble3D.IconType.Happy, "Hi"));
        Assert.Equal(1, host.World.Log.Count(LogLevel.Error, "Failed to load ChatBubble3D"));

        ChatBubblePrefabs.RegisterTemplates();
        var second = new GameObject("Loader 2").AddComponent<TestLoad>();
        host.Step();
        Assert.NotNull(second.Placed);
        Assert.True(second.Placed!.GameObject.ActiveInHierarchy);
        // One success message also shows that the first loader did not try again once the template
        // existed.
        Assert.Equal(1, host.World.Log.Count(LogLevel.Info, "ChatBubble instantiated successfully."));
    }
}
