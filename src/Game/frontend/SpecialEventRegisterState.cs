using System.Text.RegularExpressions;

namespace Game;

/// <summary>The registration screen script.</summary>
public sealed class SpecialEventRegisterState : MenuState<SpecialEventRegisterState, UISpecialEventRegisterScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "SpecialEventRegisterState";
    public const string uiScreenName = "SpecialEventRegisterMenu";

    /// <summary>The game message ("RetryGame", "ExitGame") the form continues with; empty for none.</summary>
    public static string continueAction = string.Empty;

    static SpecialEventRegisterState()
    {
        GameStatics.RegisterReset(() => continueAction = string.Empty);
    }

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    // Only the ends of the local part, each label's first character and the final part are held to
    // ASCII; written out rather than left to ignore-case, which lets [a-z] take the Kelvin sign.
    private const string EMAIL_PATTERN =
        "^(?:\"[^\"]+\"|[A-Za-z0-9](?:[\\w!#$%&'*+/=?^`{}|~-]|\\.(?!\\.))*[A-Za-z0-9]|[A-Za-z0-9])"
        + "@(?:\\[[0-9]{1,3}\\.[0-9]{1,3}\\.[0-9]{1,3}\\.[0-9]{1,3}\\]|(?:[A-Za-z0-9][\\w-]*\\.)+[A-Za-z0-9]{2,17})\\z";

    // The pattern backtracks on long user text; a time-out counts as not an address.
    private static readonly Regex m_EmailRegex = new(EMAIL_PATTERN, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));

    public static bool IsValidEmail(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        try
        {
            return m_EmailRegex.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}

/// <summary></summary>
public class UISpecialEventRegisterScreen : UIIngameSubscreen
{
}
