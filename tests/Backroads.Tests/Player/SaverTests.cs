/*
 * Checks the notification rules of ReactiveProperty, the storage format of KeyValueSaver and a
 * flag test on enums. A saver is given only a key, so a HeadlessHost holding the MemoryPrefs is
 * built before each saver test; the tests then read the raw entries from that same store. Saving
 * and loading are chained calls, and a loaded value arrives through a callback.
 */
using System.Globalization;
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Trekon.Utils;
using Trekon.Utils.SaveLoad;

namespace Backroads.Tests.Player;

public class ReactivePropertyTests
{
    [Fact]
    public void EverySet_NotifiesInOrder_EvenUnchanged_AndUnsubscribeStops()
    {
        var p = new ReactiveProperty<int>(1);
        var heard = new List<string>();
        // Kept in a variable because Unsubscribe needs the same delegate; a second lambda with the
        // same text would not match.
        Action<int> a = v => heard.Add($"a{v}");
        p.Subscribe(a);
        p.Subscribe(v => heard.Add($"b{v}"));
        p.Value = 1;
        p.Unsubscribe(a);
        p.Value = 2;
        Assert.Equal(new[] { "a1", "b1", "b2" }, heard);
    }

    [Fact]
    public void ListenerAddedDuringNotification_HearsOnlyTheNextOne()
    {
        var p = new ReactiveProperty<int>(0);
        var late = new List<int>();
        // Subscribing from inside a notification must neither break the running round nor deliver
        // its 5 to the newcomer.
        p.Subscribe(_ => p.Subscribe(v => late.Add(v)));
        p.Value = 5;
        Assert.Empty(late);
    }
}

public sealed class KeyValueSaverTests : IDisposable
{
    readonly MemoryPrefs _prefs = new();
    readonly HeadlessHost _host;
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public KeyValueSaverTests() => _host = new HeadlessHost(new HostOptions { Prefs = _prefs, ConsoleLog = false, LogFile = false });

    public void Dispose()
    {
        // The vector tests change the culture of the running thread, which would otherwise leak
        // into tests that run later on it.
        CultureInfo.CurrentCulture = _culture;
        _host.Dispose();
    }

    [Serializable]
    public sealed class Layout
    {
        public float Size = 1;
        public string Name = "";
    }

    enum Plain { A, B }

    [Fact]
    public void EachSupportedType_IsStoredUnderLocalPlusGlobalKey_AndFlushedPerSave()
    {
        var s = new KeyValueSaver("SensivitySetup");
        s.Save("i", 7).Save("f", 0.5f).Save("s", "x").Save("b", true).Save("v", new Vector2(1, 2)).Save("o", new Layout { Size = 2, Name = "n" });
        // The stored key is the local name followed by the saver's own: "i" and "SensivitySetup"
        // join into "iSensivitySetup".
        Assert.Equal(7, _prefs.GetInt("iSensivitySetup"));
        Assert.Equal(0.5f, _prefs.GetFloat("fSensivitySetup"));
        Assert.Equal("x", _prefs.GetString("sSensivitySetup"));
        Assert.Equal(1, _prefs.GetInt("bSensivitySetup"));
        Assert.Equal("1:2", _prefs.GetString("vSensivitySetup"));
        Assert.Contains("\"Size\":2", _prefs.GetString("oSensivitySetup"));
        Assert.Equal(6, _prefs.Flushes);

        bool b = false; Layout? o = null; int calls = 0;
        // A key that was never saved leaves its callback uncalled, so the caller's default stays
        // in place.
        s.Load<bool>("b", v => b = v).Load<Layout>("o", v => o = v).Load<int>("never", _ => calls++);
        Assert.True(b);
        Assert.Equal(("n", 2f), (o!.Name, o.Size));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void UnsupportedType_ThrowsWithTheTypeName_AndWritesNothing()
    {
        var s = new KeyValueSaver("G");
        var ex = Assert.Throws<InvalidOperationException>(() => s.Save("k", Plain.B));
        Assert.Equal("Unsupported data type for saving: " + typeof(Plain).FullName, ex.Message);
        Assert.Empty(_prefs.Writes);
        Assert.Equal(0, _prefs.Flushes);
        // Something must be stored under the key first, since loading a missing key returns
        // quietly and would not reach the type check.
        _prefs.SetString("kG", "1");
        var ex2 = Assert.Throws<InvalidOperationException>(() => s.Load<Plain>("k", _ => { }));
        Assert.StartsWith("Unsupported data type for loading: ", ex2.Message);
    }

    /// <summary>
    /// Writing follows the current culture, so 12.5 becomes "12,5" under ru-RU; reading must accept
    /// either mark. The colon keeps the two numbers apart even when the decimal mark is a comma.
    /// </summary>
    [Theory]
    [InlineData("en-US", "ru-RU", "12.5:3")]
    [InlineData("ru-RU", "en-US", "12,5:3")]
    [InlineData("de-DE", "de-DE", "12,5:3")]
    public void Vector_WrittenInOneCulture_ReadsBackTheSameInAnother(string writeCulture, string readCulture, string stored)
    {
        var s = new KeyValueSaver("");
        CultureInfo.CurrentCulture = new CultureInfo(writeCulture);
        s.Save("v", new Vector2(12.5f, 3));
        Assert.Equal(stored, _prefs.GetString("v"));
        CultureInfo.CurrentCulture = new CultureInfo(readCulture);
        Vector2 read = default;
        s.Load<Vector2>("v", v => read = v);
        Assert.Equal(new Vector2(12.5f, 3), read);
    }

    [Fact]
    public void BrokenStoredVector_FailsTheLoad_WithoutCallingBack()
    {
        _prefs.SetString("vG", "twelve");
        var called = false;
        Assert.Throws<FormatException>(() => new KeyValueSaver("G").Load<Vector2>("v", _ => called = true));
        Assert.False(called);
    }

    [Flags]
    enum Six { A = 1, B = 2, C = 4, D = 8, E = 16, F = 32 }

    [Theory]
    [InlineData(63, true)]
    [InlineData(31, false)]
    public void IsMaximumSelection_MeansEveryFlagSet(int value, bool expected)
        => Assert.Equal(expected, EnumUtils.IsMaximumSelection((Six)value));
}
