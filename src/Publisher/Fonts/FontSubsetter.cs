using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Publisher.Fonts;

/// <summary>
/// Cuts a subset out of a font with Python's fontTools (Debian: python3-fonttools), run as a child process
/// with its arguments as a list, never through a shell. Answers the characters the source font lacks
/// instead of a font when any required one is missing.
/// </summary>
public sealed class FontSubsetter
{
    /// <summary>Debian's interpreter, where python3-fonttools installs; else the first python3 on PATH.</summary>
    public static string DefaultPython => File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";

    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(5);

    private readonly string _python;

    public FontSubsetter(string? python = null)
    {
        _python = python ?? DefaultPython;
    }

    /// <summary>
    /// The subset of face <paramref name="fontNumber"/> of <paramref name="sourceFont"/> holding every
    /// <paramref name="required"/> character and those <paramref name="optional"/> ones it has; or, when it
    /// lacks required ones, none and those characters in <paramref name="missing"/>.
    /// </summary>
    public byte[]? Subset(string sourceFont, int fontNumber, IEnumerable<int> required, IEnumerable<int> optional, out IReadOnlyList<int> missing)
    {
        var work = Directory.CreateTempSubdirectory("publisher-font-");
        try
        {
            var requiredFile = Path.Combine(work.FullName, "required.txt");
            var optionalFile = Path.Combine(work.FullName, "optional.txt");
            var output = Path.Combine(work.FullName, "font.ttf");
            File.WriteAllText(requiredFile, Hex(required));
            File.WriteAllText(optionalFile, Hex(optional));
            var (code, stdout, stderr) = Run(sourceFont, fontNumber.ToString(CultureInfo.InvariantCulture), requiredFile, optionalFile, output);
            if (code == 3 && stdout.StartsWith("missing ", StringComparison.Ordinal))
            {
                missing = stdout["missing ".Length..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)
                    .Select(h => int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
                return null;
            }

            if (code != 0 || !File.Exists(output))
            {
                var reason = LastLine(stderr);
                throw new PublishException(sourceFont, reason.Contains("No module named 'fontTools'", StringComparison.Ordinal)
                    ? $"{_python} has no fontTools to cut the game font with: install it (Debian: apt-get install python3-fonttools)."
                    : $"the game font could not be cut from face {fontNumber}: {reason}");
            }

            missing = Array.Empty<int>();
            return File.ReadAllBytes(output);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private (int Code, string Out, string Error) Run(params string[] args)
    {
        var start = new ProcessStartInfo(_python)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Script.Value);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new PublishException(_python, "could not be started to cut the game font.");
        }
        catch (Win32Exception ex)
        {
            throw new PublishException(_python, $"could not be started to cut the game font ({ex.Message}): install python3 and python3-fonttools.", ex);
        }

        using (process)
        {
            var stdout = new StringBuilder();
            var stderr = new StringBuilder();
            process.OutputDataReceived += (_, e) => Append(stdout, e.Data);
            process.ErrorDataReceived += (_, e) => Append(stderr, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(s_timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new PublishException(_python, $"cutting the game font took longer than {s_timeout.TotalMinutes} minutes; stopped.");
            }

            // The parameterless wait also waits for the output to be read to its end.
            process.WaitForExit();
            lock (stdout)
            {
                lock (stderr)
                {
                    return (process.ExitCode, stdout.ToString().Trim(), stderr.ToString().Trim());
                }
            }
        }
    }

    private static void Append(StringBuilder to, string? line)
    {
        if (line is not null)
        {
            lock (to)
            {
                to.Append(line).Append('\n');
            }
        }
    }

    private static readonly Lazy<string> Script = new(() =>
    {
        using var stream = typeof(FontSubsetter).Assembly.GetManifestResourceStream("Publisher.Fonts.subset.py")
            ?? throw new InvalidOperationException("The Publisher was built without its font script.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    });

    private static string Hex(IEnumerable<int> codepoints) =>
        string.Join('\n', codepoints.Select(c => c.ToString("X", CultureInfo.InvariantCulture)));

    private static string LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "no message";
}
