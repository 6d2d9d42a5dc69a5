/*
 * Presses the feedback panel's buttons in a test host and checks the addresses the host was asked
 * to open, then checks the settings and machine texts those addresses are built from. The panel
 * tests share one host field: Menu fills it, and the small helpers below read it, so Menu has to
 * run first. The links and machine texts are static, so each test's values are put back when it
 * ends. The settings and machine tests need no host and work on parsed text or temporary folders.
 */
using Knotwise.Desktop;
using Knotwise.Platform;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.Screens;

/// <summary>The feedback panel: the mail with the machine's details, rating after the click delay, the social pages, and their settings.</summary>
public sealed class FeedbackTests : IDisposable
{
    private sealed class FixedTexts(string os, string model) : IDeviceTexts
    {
        public string OperatingSystem => os;
        public string Model => model;
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so these two fields hold the static values from
    /// before the test body replaces them.
    /// </summary>
    private readonly IDeviceTexts _machine = MachineDeviceTexts.Current;
    private readonly FeedbackLinks _links = FeedbackLinks.Current;
    private TestHost? _host;

    /// <summary>
    /// The host stays null in tests that never call Menu. Leaving out either restore would carry
    /// one test's machine texts or links into the next.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        MachineDeviceTexts.Current = _machine;
        FeedbackLinks.Current = _links;
    }

    private TestHost Menu()
    {
        var store = new KeyValueStore();
        store.SetInt(StoredKeys.Consent, 1);
        _host = new TestHost(TestHost.PastLaunch(store), scene: 0);
        _host.Frames(2);
        return _host;
    }

    /// <summary>
    /// Reads the object's own active flag, which says nothing about whether a parent is hidden.
    /// </summary>
    private bool Shown(string name) => _host!.Find(name).ActiveSelf;

    private void Press(string name)
    {
        _host!.Frames(1);
        _host.Tap(_host.Find(name));
    }

    /// <summary>
    /// Counts every button sound since the host started, so tests take the number before a press
    /// and compare the difference.
    /// </summary>
    private int Clicks => _host!.Audio.EffectNames.Count(n => n == "Button");

    /// <summary>
    /// Feedback sits in the settings drawer, so the drawer is opened and given 0.4 seconds before
    /// the second press.
    /// </summary>
    private void OpenPanel()
    {
        Press("Settings");
        _host!.Advance(0.4);
        Press("Feedback");
    }

    /// <summary>
    /// The address is the default one, so this head matches only while the links have not been
    /// replaced. It is compared in its escaped form, which also pins the lowercase %2f.
    /// </summary>
    private const string Head = "mailto:knotwise.feedback@example.com?subject=FEEDBACK%2fSUGGESTION&body=";

    private static string Body(string brand, string model, string version) =>
        "Please Enter your message here\n\n\n\n________________________________\n\nGame Name: Knotwise"
        + "\n________________________________\n\nDevice details:\n\nBrand: " + brand
        + "\n\nModel: " + model
        + "\n\nAndroid Version: " + version
        + "\n\nGame Version: " + Application.version
        + "\n\n________________________________\n\n";

    [Theory]
    // Two words: brand and model; three: the third is left out; an OS text without "/" whole;
    // with "/" its first piece; one word: the model line stays empty.
    [InlineData("Linux 6.8.0-45-generic #45-Ubuntu SMP", "LENOVO 20XW", "LENOVO", "20XW", "Linux 6.8.0-45-generic #45-Ubuntu SMP")]
    [InlineData("Ubuntu 24.04/noble", "Dell Inc. XPS", "Dell", "Inc.", "Ubuntu 24.04")]
    [InlineData("Fedora", "QEMU", "QEMU", "", "Fedora")]
    public void TheMailCarriesTheMachinesDetails(string os, string model, string brand, string modelLine, string version)
    {
        MachineDeviceTexts.Current = new FixedTexts(os, model);
        var host = Menu();
        OpenPanel();
        Press("WriteToUs");
        var url = Assert.Single(host.Urls.Opened);
        Assert.StartsWith(Head, url);
        // UnescapeDataString turns escapes back into text but leaves a plus as it is, so spaces
        // written as pluses would fail here. It accepts hex in either case, which is why the
        // lowercase %0a is checked separately below.
        Assert.Equal(Body(brand, modelLine, version), Uri.UnescapeDataString(url[Head.Length..]));
        Assert.DoesNotContain(' ', url);
        Assert.DoesNotContain('\n', url);
        Assert.DoesNotContain('+', url);
        Assert.Contains("%0a%0a", url);
        // Hidden before the mail program takes over; the menu is behind it.
        Assert.False(Shown("FeedbackPanel"));
        Assert.True(Shown("HomePanel"));
    }

    [Fact]
    public void APlusInTheMachineTextsIsEscaped()
    {
        // Both texts are cut before escaping: the system text ends at the slash, giving "Linux
        // 6.8+rt", and the model is the second word, "X+1". Each plus must come out as %2b, since
        // form-style decoding reads a bare plus as a space.
        MachineDeviceTexts.Current = new FixedTexts("Linux 6.8+rt/x", "Acme X+1 Pro");
        var host = Menu();
        OpenPanel();
        Press("WriteToUs");
        var url = Assert.Single(host.Urls.Opened);
        Assert.Contains("Model%3a%20X%2b1%0a", url);
        Assert.Contains("Version%3a%20Linux%206.8%2brt%0a", url);
        Assert.DoesNotContain('+', url);
    }

    /// <summary>
    /// Escaping works on UTF-8 bytes, so "é" becomes two escapes, %c3%a9. Uri.EscapeDataString
    /// could not stand in for it: that writes uppercase hex and also escapes the star and the
    /// brackets, which stay plain here.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("FEEDBACK/SUGGESTION", "FEEDBACK%2fSUGGESTION")]
    [InlineData("line\nfeed\ttab", "line%0afeed%09tab")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("é\u007f", "%c3%a9%7f")]
    [InlineData("Az09-_.~*()", "Az09-_.~*()")]
    public void TheEscapeWritesReservedAndUnprintableBytesAsLowercaseHex(string text, string escaped) =>
        Assert.Equal(escaped, SendMail.EscapeUrl(text));

    [Fact]
    public void RateOpensTheStorePageAFifthOfASecondAfterTheClick()
    {
        var host = Menu();
        OpenPanel();
        var clicks = Clicks;
        Press("Rate");
        Assert.Equal(clicks + 1, Clicks);
        // The checks fall on either side of the 0.2 second delay: nothing is open after 0.15, and
        // the page is open after 0.25. The further second shows it does not open twice.
        host.Advance(0.15);
        Assert.Empty(host.Urls.Opened);
        host.Advance(0.1);
        Assert.Equal(["market://details?id=vir.erizivaveravidivez.aruduzozazid"], host.Urls.Opened);
        host.Advance(1);
        Assert.Single(host.Urls.Opened);
        // Rating from here marks nothing as rated.
        Assert.True(Shown("FeedbackPanel"));
    }

    [Fact]
    public void TheSocialButtonsOpenTheirPages()
    {
        // Two different addresses make a mix-up between the buttons visible. No time is advanced
        // after the presses, so these pages open without the delay that rating has.
        FeedbackLinks.Current = new FeedbackLinks("a@b.example", "https://x.example/t", "https://x.example/f");
        var host = Menu();
        OpenPanel();
        var clicks = Clicks;
        Press("Twitter");
        Press("Facebook");
        Assert.Equal(["https://x.example/t", "https://x.example/f"], host.Urls.Opened);
        Assert.Equal(clicks + 2, Clicks);
    }

    [Fact]
    public void ThePanelOpensFromTheDrawerAndCloses()
    {
        Menu();
        Assert.False(Shown("FeedbackPanel"));
        Press("Settings");
        _host!.Advance(0.4);
        // Taken after the drawer's own click, so the two counted at the end are opening and
        // closing the panel.
        var clicks = Clicks;
        Press("Feedback");
        Assert.True(Shown("FeedbackPanel"));
        Assert.True(Shown("HomePanel"));
        Press("FeedbackClose");
        Assert.False(Shown("FeedbackPanel"));
        Assert.True(Shown("HomePanel"));
        Assert.Equal(clicks + 2, Clicks);
        Assert.Empty(_host.Urls.Opened);
    }

    [Fact]
    public void TheSettingsGiveTheAddresses()
    {
        var problems = new List<string>();
        var links = FeedbackLinks.FromDocument(SettingsDocument.Parse("""
            { "feedback-email": "hello@knotwise.example", "twitter-url": "https://twitter.com/kw", "facebook-url": "http://facebook.com/kw" }
            """, problems), problems);
        Assert.Equal(new FeedbackLinks("hello@knotwise.example", "https://twitter.com/kw", "http://facebook.com/kw"), links);
        Assert.Empty(problems);
        // An empty document gives the defaults and adds no problem: a missing key is not an error.
        Assert.Equal(FeedbackLinks.Defaults, FeedbackLinks.FromDocument(SettingsDocument.Parse("{}", problems), problems));
        Assert.Empty(problems);
        // Spells the defaults out, because the other settings tests compare only with the Defaults
        // member and would not notice it changing.
        Assert.Equal(new FeedbackLinks("knotwise.feedback@example.com", "https://twitter.com/knotwise", "https://www.facebook.com/knotwise"),
            FeedbackLinks.Defaults);
    }

    /// <summary>
    /// The values are raw JSON, quotes included, so 7 tests a wrong type. A question mark or
    /// ampersand in the address would start or extend the mailto link's fields, and the page links
    /// must not be empty or use a scheme such as javascript or file.
    /// </summary>
    [Theory]
    [InlineData("feedback-email", "\"a@b.example?subject=x\"")]
    [InlineData("feedback-email", "\"a@b.example&body=x\"")]
    [InlineData("feedback-email", "\"a b@c.example\"")]
    [InlineData("feedback-email", "\"a@b.example\\n\"")]
    [InlineData("feedback-email", "\"nobody\"")]
    [InlineData("feedback-email", "7")]
    [InlineData("twitter-url", "\"javascript:alert(1)\"")]
    [InlineData("facebook-url", "\"file:///etc/passwd\"")]
    [InlineData("facebook-url", "\"\"")]
    public void ABadAddressKeepsItsDefaultWithOneLine(string key, string value)
    {
        // Parsing and reading report into the same list, so the single line also proves the
        // document itself parsed without complaint.
        var problems = new List<string>();
        var links = FeedbackLinks.FromDocument(SettingsDocument.Parse($$"""{ "{{key}}": {{value}} }""", problems), problems);
        Assert.Equal(FeedbackLinks.Defaults, links);
        Assert.Contains(key, Assert.Single(problems));
    }

    [Fact]
    public void TheDesktopReadsTheAddressesFromItsSettingsFile()
    {
        var folder = Directory.CreateTempSubdirectory("knotwise-feedback-").FullName;
        try
        {
            // One good and one bad entry in the same file: the bad one falls back to its default
            // and is logged by key, without costing the good one.
            File.WriteAllText(Path.Combine(folder, SettingsFile.FileName), """{ "feedback-email": "me@knotwise.example", "twitter-url": 1 }""");
            var log = new ListLogSink();
            var settings = SettingsFile.Read(folder, log);
            Assert.Equal("me@knotwise.example", settings.Feedback.Email);
            Assert.Equal(FeedbackLinks.Defaults.Twitter, settings.Feedback.Twitter);
            Assert.Contains("twitter-url", Assert.Single(log.Errors));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheMachineTextsComeFromTheKernelsDmiData()
    {
        var dmi = Directory.CreateTempSubdirectory("knotwise-dmi-").FullName;
        try
        {
            // The model needs both files: with none, or with the vendor alone, it is the unknown
            // text. Once both exist they are trimmed and joined by a space. A new object is made
            // for each check, so none can answer from an earlier read.
            Assert.Equal(MachineDeviceTexts.UnknownModel, new MachineDeviceTexts(dmi).Model);
            File.WriteAllText(Path.Combine(dmi, "sys_vendor"), "  LENOVO\n");
            Assert.Equal(MachineDeviceTexts.UnknownModel, new MachineDeviceTexts(dmi).Model);
            File.WriteAllText(Path.Combine(dmi, "product_name"), "20XW0055GE\n");
            Assert.Equal("LENOVO 20XW0055GE", new MachineDeviceTexts(dmi).Model);
            Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, new MachineDeviceTexts(dmi).OperatingSystem);
        }
        finally
        {
            Directory.Delete(dmi, recursive: true);
        }
    }
}
