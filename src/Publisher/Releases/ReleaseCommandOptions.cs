using System.CommandLine;
using System.Globalization;
using CommandLine;
using Formats.Releases;
using Publisher.Commands;

namespace Publisher.Releases;

/// <summary>The options the release commands share, and how their values are checked: a bad one is a usage error.</summary>
internal static class ReleaseCommandOptions
{
    public static Option<DirectoryInfo> Content() => new("--content", "-c")
    {
        Description = "The server's content tree (its --content root), where \"current\" and releases.json are.",
        Required = true,
    };

    public static Option<string> Channel() => new("--channel")
    {
        Description = $"The channel (default \"{ReleaseBook.DefaultChannel}\", whose served version \"current\" names). A device names its channel in the signed "
            + "request (channel_name); one that names a channel with nothing published gets production.",
        DefaultValueFactory = _ => ReleaseBook.DefaultChannel,
    };

    /// <summary>A channel name: 1 to 32 letters, digits, "-" or "_".</summary>
    public static string CheckChannel(string channel) =>
        ReleaseSteps.IsChannelName(channel)
            ? channel
            : throw PublishException.Usage("--channel", $"\"{channel}\" is not a channel name (1 to 32 letters, digits, \"-\" or \"_\").");

    /// <summary>A share of devices, 0 to 100 with at most two decimals, in basis points.</summary>
    public static int BasisPoints(string option, string percent)
    {
        if (decimal.TryParse(percent.TrimEnd('%'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) &&
            value is >= 0 and <= 100 && value * 100 == decimal.Truncate(value * 100))
        {
            return (int)(value * 100);
        }

        throw PublishException.Usage(option, $"\"{percent}\" is not a share of devices (0 to 100, at most two decimals, e.g. 10 or 2.5).");
    }

    public static string? CheckAppVersion(string? version)
    {
        if (version is not null)
        {
            Lists.ResourceList.CheckVersion(version, "--min-app-version");
        }

        return version;
    }

    /// <summary>Runs <paramref name="action"/> with the Publisher's one-line refusals; nothing is written when it throws.</summary>
    public static int Run(PublisherConsole console, string kept, Action action)
    {
        try
        {
            action();
            return ExitCodes.Success;
        }
        catch (PublishException ex)
        {
            return CommandInput.Report(ex, console, kept);
        }
        catch (ReleaseRefusedException ex)
        {
            return CommandInput.Report(new PublishException(ex.File, ex.Problem, ex), console, kept);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine($"error: {ex.Message} {kept}");
            return ExitCodes.Failure;
        }
    }
}
