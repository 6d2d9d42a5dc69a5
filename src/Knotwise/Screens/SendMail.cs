using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Knotwise.Game;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>The feedback panel: a mail to the maker with the machine's details, and the store page to rate the game.</summary>
public sealed class SendMail : Component
{
    private const string PackageName = "vir.erizivaveravidivez.aruduzozazid";
    private static string Email => FeedbackLinks.Current.Email;

    private readonly WaitForSeconds _clickDelay = new(0.2f);

    public const string Line = "________________________________";

    public void EmailUs()
    {
        Click();
        // Hidden first, so the menu shows when the player comes back from the mail program.
        GameObject.SetActive(false);
        var version = MachineDeviceTexts.Current.OperatingSystem.Split('/')[0];
        var words = MachineDeviceTexts.Current.Model.Split(' ');
        var brand = words[0];
        // A one-word model text has no model: the line is left empty.
        var model = words.Length > 1 ? words[1] : "";
        var subject = EscapeUrl("FEEDBACK/SUGGESTION");
        var body = EscapeUrl(
            "Please Enter your message here\n\n\n\n" + Line + "\n\nGame Name: "
            + Application.productName
            + "\n" + Line + "\n\nDevice details:\n\nBrand: "
            + brand
            + "\n\nModel: "
            + model
            + "\n\nAndroid Version: "
            + version
            + "\n\nGame Version: "
            + Application.version
            + "\n\n" + Line + "\n\n");
        Application.OpenURL("mailto:" + Email + "?subject=" + subject + "&body=" + body);
    }

    public void GiveStar() => StartSequence(OpenStorePageAfterClick());

    public void HidePanel()
    {
        Click();
        GameObject.SetActive(false);
    }

    private IEnumerator OpenStorePageAfterClick()
    {
        Click();
        yield return _clickDelay;
        Application.OpenURL("market://details?id=" + PackageName);
    }

    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>UTF-8, each space and each byte outside printable ASCII or among the reserved marks as %xx in lowercase (once called MyEscapeURL).</summary>
    public static string EscapeUrl(string url)
    {
        var bytes = Encoding.UTF8.GetBytes(url);
        var escaped = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes)
        {
            if (b == (byte)' ')
            {
                escaped.Append("%20");
            }
            else if (b < 0x20 || b > 0x7E || Reserved.Contains((char)b))
            {
                escaped.Append('%').Append(b.ToString("x2"));
            }
            else
            {
                escaped.Append((char)b);
            }
        }
        return escaped.ToString();
    }

    internal static void Click()
    {
        if (SoundManager.Instance is { } sound)
        {
            sound.PlaySound(sound.Button);
        }
    }
}

/// <summary>The maker's pages on the two social services, opened in the browser.</summary>
public sealed class FacebookAndTwitter : Component
{
    [SuppressMessage("Performance", "CA1822", Justification = "A control's handler, wired by the scene on this component like the others.")]
    public void Twitter()
    {
        SendMail.Click();
        Application.OpenURL(FeedbackLinks.Current.Twitter);
    }

    [SuppressMessage("Performance", "CA1822", Justification = "A control's handler, wired by the scene on this component like the others.")]
    public void FacebookLike()
    {
        SendMail.Click();
        Application.OpenURL(FeedbackLinks.Current.Facebook);
    }
}
