namespace Openfield.Engine;

/// <summary>
/// Which addresses the game may hand to the system: absolute http and https ones only. Anything
/// else (files, scripts, mail, custom schemes, relative paths) could run or open more than a page.
/// </summary>
public static class WebAddress
{
    public const string RefusedPrefix = "Refused to open address: ";

    /// <summary>True with the parsed address when <paramref name="text"/> is an absolute http or https address with a host.</summary>
    public static bool TryParse(string? text, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text, UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || parsed.Host.Length == 0)
        {
            return false;
        }

        address = parsed;
        return true;
    }

    /// <summary>Opens the address with the runtime's opener, or refuses it with a warning; true when it was handed on.</summary>
    public static bool Open(Runtime runtime, string? text)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!TryParse(text, out var address))
        {
            runtime.Log.Warning(RefusedPrefix + text);
            return false;
        }

        if (runtime.Services.TryGet<IUrlOpener>() is not { } opener)
        {
            runtime.Log.Info($"No system opener in this run; the address was not opened: {address.AbsoluteUri}");
            return false;
        }

        opener.Open(address);
        return true;
    }
}
