/*
 * Checks the debug panel: its keys, its options and the question some buttons ask before they act.
 * Each test runs on its own headless host with scripted keys and a captured log, and Dispose ends
 * that host. Keys are noticed only when the host steps, while Press, Confirm and Cancel are called
 * on the panel directly and act at once. A button with a question is first held as
 * PendingConfirmation, and its action runs on Confirm.
 */
using Orrery.Diagnostics;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.Platform;

namespace Orrery.Tests.Diagnostics;

public sealed class DebugPanelTests : IDisposable
{
    sealed class Container(params DebugOption[] options) : IDebugOptionContainer
    {
        public IReadOnlyList<DebugOption> Options { get; } = options;
    }

    readonly HeadlessHost host;
    readonly CaptureLogSink log;
    readonly ScriptedInput keys = new();
    readonly DebugPanel panel;
    int wipes;

    public DebugPanelTests()
    {
        host = HeadlessHost.ForTests(out log);
        host.GetModule<InputModule>().Source = keys;
        panel = DebugPanel.Of(host);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each call makes a new option, but they share the wipes counter. A null question makes a
    /// button that acts without asking.
    /// </summary>
    DebugOption Wipe(string? question = "Sure?") => DebugOption.Button("WipeEverything", "Saves", 1, () => wipes++, question);

    /// <summary>
    /// The second step lets the panel see the key released; without it, a following Tap would look
    /// like the same key still held.
    /// </summary>
    void Tap(Key key)
    {
        keys.HoldKey(key);
        host.Step();
        keys.ReleaseKey(key);
        host.Step();
    }

    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.Grave)]
    public void The_key_opens_the_panel_and_closes_it_again_holding_it_does_not_flicker(Key key)
    {
        Assert.False(panel.IsOpen);
        keys.HoldKey(key);
        // The key is down for five frames but must count as one press; toggling on each frame
        // would show up as extra lines in the log.
        host.RunFrames(5);
        Assert.True(panel.IsOpen);
        keys.ReleaseKey(key);
        host.Step();
        Tap(key);
        Assert.False(panel.IsOpen);
        Assert.Equal(new[] { "Debug panel opened.", "Debug panel closed." }, log.Messages);
    }

    [Fact]
    public void A_button_that_asks_first_acts_only_on_a_yes_and_only_once()
    {
        var wipe = Wipe();
        panel.AddOptionContainer(new Container(wipe));
        panel.SetOpen(true);

        panel.Press(wipe);
        Assert.Same(wipe, panel.PendingConfirmation);
        Assert.Equal(0, wipes);

        panel.Cancel();
        Assert.Null(panel.PendingConfirmation);
        Assert.Equal(0, wipes);

        panel.Press(wipe);
        panel.Confirm();
        // The first Confirm clears the pending question, so this one finds nothing to do and the
        // counter stays at 1.
        panel.Confirm();
        Assert.Equal(1, wipes);
        Assert.Null(panel.PendingConfirmation);

        // A button without a question acts at once.
        var quick = Wipe(question: null);
        panel.Press(quick);
        Assert.Equal(2, wipes);
    }

    [Fact]
    public void Closing_the_panel_drops_its_question_so_reopening_cannot_confirm_it()
    {
        var wipe = Wipe();
        panel.SetOpen(true);
        panel.Press(wipe);

        // The first tap closes the panel and drops the question, the second opens it again with
        // nothing pending.
        Tap(Key.F1);
        Tap(Key.F1);
        Assert.True(panel.IsOpen);
        panel.Confirm();

        Assert.Null(panel.PendingConfirmation);
        Assert.Equal(0, wipes);
    }

    [Fact]
    public void Categories_follow_the_containers_as_they_come_and_go()
    {
        var first = new Container(DebugOption.Value("Version", "Build", 0, () => "1.2.3"), Wipe());
        var second = new Container(DebugOption.Button("SendEvent", "Analytics", 2, () => { }), DebugOption.Value("Seed", "Build", 3, () => "7"));
        panel.AddOptionContainer(first);
        Assert.Equal(new[] { "Build", "Saves" }, panel.Categories().Select(c => c.category));

        panel.AddOptionContainer(second);
        // Adding the same container twice must change nothing, or Seed would appear twice under
        // Build.
        panel.AddOptionContainer(second);
        var categories = panel.Categories();
        Assert.Equal(new[] { "Build", "Saves", "Analytics" }, categories.Select(c => c.category));
        Assert.Equal(new[] { "Version", "Seed" }, categories[0].options.Select(o => o.Name));

        // Version leaves with its container but Build stays because of Seed. It now comes after
        // Analytics, as its remaining option has order 3 against 2.
        panel.RemoveOptionContainer(first);
        Assert.Equal(new[] { "Analytics", "Build" }, panel.Categories().Select(c => c.category));
    }

    /// <summary>
    /// A new word starts at a capital and is written small after the first, but a run of capitals
    /// such as UI stays whole.
    /// </summary>
    [Theory]
    [InlineData("RemoveAllSavedData", "Remove all saved data")]
    [InlineData("VersionNumber", "Version number")]
    [InlineData("SendUIEvent", "Send UI event")]
    [InlineData("Seed", "Seed")]
    public void Labels_are_the_names_in_words(string name, string label) =>
        Assert.Equal(label, DebugOption.Value(name, "C", 0, () => "").Label);
}
