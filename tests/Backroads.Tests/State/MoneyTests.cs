/*
 * Follows the player's balance from each way of changing it to the label and the save file. A test
 * starts a headless host from EconomyFixture, then creates a SaveManager or lets a scene provide
 * one, and moves money through Dengi, MoneyAdd, BeerVendor or the menu's gift button. Results are
 * read in up to three places: the manager's money field, the file read back through the fixture,
 * and the MoneyCounter's label. The label is refreshed only when the host steps, so a test must
 * step before it checks new text. MoneyAdd writes the file itself, while a Dengi reward stays in
 * memory until something else saves.
 */
using System.Globalization;
using Backroads.Content;
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Backroads.State;

namespace Backroads.Tests.State;

public sealed class MoneyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every theory row gets its own
    /// fixture and Dispose runs after each one.
    /// </summary>
    readonly EconomyFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Call it with a host already running. The counter gets no txt here, so it has to find the
    /// Label on its own object, which is why the label is added first.
    /// </summary>
    static (SaveManager save, Label label) Build()
    {
        var save = new GameObject("SaveManager").AddComponent<SaveManager>();
        var label = new GameObject("Money").AddComponent<Label>();
        label.GameObject.AddComponent<MoneyCounter>();
        return (save, label);
    }

    // Swedish writes its minus as U+2212 and Arabic adds direction marks; the label must not.
    [Theory]
    [InlineData("ru-RU")]
    [InlineData("sv-SE")]
    [InlineData("ar-SA")]
    [InlineData("hi-IN")]
    [InlineData("en-US")]
    public void Label_shows_the_plain_number_and_Rub_in_every_culture(string culture)
    {
        // The current culture outlives the test, so it is put back in the finally block even when
        // an assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            // If the runtime's culture data wrote an ASCII minus for Swedish, the -250 row would
            // pass without proving anything, so the precondition is asserted first.
            if (culture == "sv-SE") Assert.Contains('\u2212', (-250).ToString(CultureInfo.CurrentCulture)); // the trap is real here
            using var host = _fx.Host();
            var (save, label) = Build();
            // 1234567 would reveal group separators, and -250 a minus sign taken from the culture.
            foreach (var (money, shown) in new[] { (1500, "1500Rub"), (0, "0Rub"), (-250, "-250Rub"), (1234567, "1234567Rub") })
            {
                save.money = money;
                host.Step();
                Assert.Equal(shown, label.Text);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Buy_beyond_the_balance_goes_negative_saves_at_once_and_the_label_follows_next_frame()
    {
        using var host = _fx.Host();
        var (save, label) = Build();
        var ops = new GameObject("Ops").AddComponent<MoneyAdd>();
        host.Step();
        ops.Addmoney(100);
        // The file already holds 100 before the next frame: Addmoney saves within the call.
        Assert.Equal(100, _fx.ReadSave().money);
        host.Step();
        // 100 - 350 = -250: Buy does not refuse a price above the balance.
        ops.Buy(350);
        Assert.Equal(-250, save.money);
        Assert.Equal(-250, _fx.ReadSave().money);
        // No frame has run since the purchase, so the label still has the text of the last step.
        Assert.Equal("100Rub", label.Text);
        host.Step();
        Assert.Equal("-250Rub", label.Text);
        // A negative amount moves the money the other way; nothing checks the sign.
        ops.Buy(-50);
        Assert.Equal(-200, _fx.ReadSave().money);
    }

    [Fact]
    public void A_reward_reaches_the_file_only_with_the_next_save()
    {
        // Each using block acts as one session of the game. Both hosts work on the same save path,
        // so only what reached the file can pass from the first to the second.
        using (var host = _fx.Host())
        {
            var (save, _) = Build();
            host.Step();
            new GameObject("Reward").AddComponent<Dengi>().AddReward(500);
            Assert.Equal(500, save.money);
            Assert.False(File.Exists(_fx.SavePath));
        }
        using (var host = _fx.Host())
        {
            var (save, _) = Build();
            host.Step();
            Assert.Equal(0, save.money); // closed without a save: the reward is gone
            new GameObject("Reward").AddComponent<Dengi>().AddReward(500);
            // Addmoney saves the whole balance, not just its own amount, so the unsaved reward
            // goes along: 500 + 1 = 501.
            new GameObject("Ops").AddComponent<MoneyAdd>().Addmoney(1);
            Assert.Equal(501, _fx.ReadSave().money);
        }
    }

    [Fact]
    public void Without_a_progress_record_nothing_changes_and_the_label_keeps_its_text()
    {
        using var host = _fx.Host();
        // A dash is text the counter never makes from a number, so any write to the label would
        // show.
        var label = new GameObject("Money").AddComponent<Label>(l => l.Text = "—");
        label.GameObject.AddComponent<MoneyCounter>();
        var ops = new GameObject("Ops");
        ops.AddComponent<Dengi>().AddReward(5);
        ops.AddComponent<MoneyAdd>().Addmoney(5);
        ops.GetComponent<MoneyAdd>()!.Buy(5);
        // The counter runs for two frames with no SaveManager to read; it must neither touch the
        // text nor log an error.
        host.StepFrames(2);
        Assert.Equal("—", label.Text);
        Assert.False(File.Exists(_fx.SavePath));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_money_stays_in_memory()
    {
        using var host = _fx.Host();
        var (save, _) = Build();
        host.Step();
        // The hook is static and would make saves in later tests fail too, hence the finally that
        // clears it.
        SaveManager.WriteStreamWrapper = _ => throw new IOException("disk full");
        try
        {
            new GameObject("Ops").AddComponent<MoneyAdd>().Addmoney(300);
            // TrySave reports failure by its result instead of throwing, and its argument becomes
            // the tag in the log line, as in "[Test] could not save".
            Assert.False(save.TrySave("Test"));
        }
        finally
        {
            SaveManager.WriteStreamWrapper = null;
        }
        Assert.Equal(300, save.money);
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "[MoneyAdd] could not save"));
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "[Test] could not save"));
        Assert.False(File.Exists(_fx.SavePath));
        // With the hook gone the same manager can save again, and the 300 kept in memory is what
        // reaches the file.
        Assert.True(save.TrySave("Test"));
        Assert.Equal(300, _fx.ReadSave().money);
    }

    [Fact]
    public void A_counter_given_a_label_elsewhere_fills_that_one()
    {
        using var host = _fx.Host();
        var save = new GameObject("SaveManager").AddComponent<SaveManager>();
        var shown = new GameObject("Shown").AddComponent<Label>();
        var own = new GameObject("Money").AddComponent<Label>(l => l.Text = "own");
        // With txt set, the counter must leave the label on its own object alone.
        own.GameObject.AddComponent<MoneyCounter>(c => c.txt = shown);
        save.money = 40;
        host.Step();
        Assert.Equal(("40Rub", "own"), (shown.Text, own.Text));
    }

    [Fact]
    public void The_gift_at_the_largest_balance_stays_at_the_largest_int32_and_is_saved_as_that()
    {
        // Written before the host starts, because the menu scene's manager reads the file as it is
        // created.
        _fx.WriteSave(int.MaxValue);
        using var host = _fx.Host(MenuSceneBuilder.SceneName);
        EconomyFixture.Click(host, EconomyFixture.FindButton("Gift"));
        Assert.Equal(int.MaxValue, SaveManager.instance!.money);
        Assert.Equal(int.MaxValue, _fx.ReadSave().money);
    }

    // Every way money moves stops at the ends of the int32 range; inside it the sums are plain, negatives included.
    [Theory]
    [InlineData("reward", int.MaxValue, 1000, int.MaxValue)]
    [InlineData("add", int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData("add", int.MinValue, -1, int.MinValue)]
    [InlineData("buy", int.MinValue, 1000, int.MinValue)]
    [InlineData("buy", 0, int.MinValue, int.MaxValue)]
    [InlineData("buy", -5, 10, -15)]
    [InlineData("sale", int.MaxValue - 100, 0, int.MaxValue)]
    [InlineData("sale", -1000, 0, -700)]
    public void Sums_stop_at_the_ends_of_the_int32_range(string operation, int balance, int amount, int expected)
    {
        using var host = _fx.Host(EconomyFixture.EconomyScene);
        var save = SaveManager.instance!;
        save.money = balance;
        var ops = new GameObject("Ops");
        // Worked row: buying for int.MinValue from 0 gives 2147483648, one more than an int holds,
        // so the balance stops at 2147483647. A plain int subtraction would wrap to a negative
        // balance.
        switch (operation)
        {
            case "reward": ops.AddComponent<Dengi>().AddReward(amount); break;
            case "add": ops.AddComponent<MoneyAdd>().Addmoney(amount); break;
            case "buy": ops.AddComponent<MoneyAdd>().Buy(amount); break;
            case "sale":
                var vendor = EngineObject.FindObjectsOfType<BeerVendor>().Single();
                // The vendor needs a beer in stock to sell. One sale brings 300, as in -1000 to
                // -700, and the amount column is not used for this operation.
                vendor.beer!.AddBeer(1);
                vendor.sail();
                break;
        }
        Assert.Equal(expected, save.money);
        // A reward alone writes no file, so there is nothing to read back for it.
        if (operation != "reward") Assert.Equal(expected, _fx.ReadSave().money);
    }

    [Theory]
    [InlineData(int.MinValue, "-2147483648Rub")]
    [InlineData(int.MaxValue, "2147483647Rub")]
    [InlineData(-250, "-250Rub")]
    public void The_money_label_shows_any_amount_whole_on_one_line(int money, string shown)
    {
        using var host = _fx.Host();
        GameFonts.Register();
        new GameObject("SaveManager").AddComponent<SaveManager>().money = money;
        var label = EconomyPrefabs.BuildMoneyLabel(UiPrefabs.Canvas("Canvas"));
        host.Step();
        Assert.Equal(shown, label.Text);
        var width = label.RectTransform.Rect.Width;
        // Lays the text out at the size and width the label really uses. The longest case,
        // int.MinValue, is 14 characters with its suffix. A line may consist of several pieces, so
        // they are joined before comparing.
        var layout = label.Layout(label.EffectiveSize, width);
        Assert.Equal(shown, Assert.Single(layout.Lines).Pieces.Aggregate("", (t, p) => t + p.Text));
        Assert.True(layout.Width <= width, $"'{shown}' is {layout.Width} wide in a label of {width}");
    }
}
