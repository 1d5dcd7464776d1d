/*
 * Checks that the Publisher takes options from environment variables and names the variable when
 * its value is bad. Run starts the built tool as a child process with the given variables, so they
 * never touch the test process, and returns the exit code with the text. One test builds a
 * one-file content tree under different variables; the other compares help texts with the option's
 * definition.
 */
using global::Publisher.Commands;

namespace Integration.Tests.Publisher;

/// <summary>The options an environment variable may give: read through the one option definition, with its message and help.</summary>
public sealed class PublisherEnvironmentTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("publisher-env").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task The_key_and_font_options_read_their_variables_and_name_a_bad_one()
    {
        var content = Path.Combine(_temp, "content", "AppRes");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "a.txt"), "a");
        // Leaves out --key on purpose, so the content key can come only from the variable. The
        // content root is the parent of AppRes, and each call gets its own output folder.
        string[] Args(string output) => ["build", "--content", Path.GetDirectoryName(content)!, "--out", Path.Combine(_temp, output), "--version", "1.0.1", "--launch-scene", ""];

        var (code, output) = await Run(Args("ok"), new() { ["PUBLISHER_CONTENT_KEY"] = "Abcdefgh12345678" });
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(_temp, "ok", "server", "appres", "a.txt")));

        (code, output) = await Run(Args("bad"), new() { ["PUBLISHER_CONTENT_KEY"] = "Abcdefgh12345678", ["PUBLISHER_FONT_NUMBER"] = "two" });
        // The content holds only a text file and no font, yet the bad number still stops the
        // build: the variable is checked when it is read, not when it is needed.
        Assert.Equal(2, code);
        Assert.Contains("PUBLISHER_FONT_NUMBER: 'two' is not a face number (0 or more).", output);

        (code, output) = await Run(Args("none"), new() { ["PUBLISHER_CONTENT_KEY"] = " " });
        // A variable holding only a space counts as not set, so the message is the one for a
        // missing key, not for a malformed one.
        Assert.Equal(2, code);
        Assert.Contains("no content key: give --key, set PUBLISHER_CONTENT_KEY", output);
    }

    [Fact]
    public async Task Both_commands_that_take_a_signing_key_show_its_variable_in_one_help_text()
    {
        var (_, build) = await Run(["build", "--help"]);
        var (_, signingKey) = await Run(["signing-key", "--help"]);

        // Help wraps its columns to each command's widest option: compare the words.
        static string Words(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        // The expected text comes from the option's own definition, so rewording the description
        // does not break the test as long as both commands use it.
        var description = Words(PublisherOptions.SigningKey().Option.Description!);
        Assert.EndsWith("Environment: PUBLISHER_SIGNING_KEY.", description);
        Assert.Contains(description, Words(build));
        Assert.Contains(description, Words(signingKey));
        Assert.Contains("Environment: PUBLISHER_CONTENT_KEY.", Words(build));
    }

    private static Task<(int ExitCode, string Output)> Run(string[] args, Dictionary<string, string>? environment = null) =>
        ChildProcess.RunAsync(ChildProcess.Dotnet(BuiltTools.Publisher, args, environment), "the Publisher");
}
