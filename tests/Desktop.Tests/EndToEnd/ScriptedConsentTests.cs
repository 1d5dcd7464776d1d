using Desktop.Boot;
using Desktop.NativeSide;
using Desktop.Tests.NativeSide;
using Engine;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// A window run with --consent: the dialog is shown in the window and answered by the script a second later,
/// unless the person at the window answered first; "ignore" leaves it to them.
/// </summary>
public sealed class ScriptedConsentTests
{
    public static TheoryData<ConsentAnswer, bool?, bool?> Cases => new()
    {
        // scripted answer, what the person answers at 0.5 s (none: nothing), the answer the game gets
        { ConsentAnswer.Agree, null, true },
        { ConsentAnswer.Refuse, null, false },
        { ConsentAnswer.Ignore, null, null },
        { ConsentAnswer.Agree, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_shows_the_dialog_and_the_script_answers_it_after_a_second(ConsentAnswer scripted, bool? person, bool? expected)
    {
        using var data = new TempDirectory();
        using var runtime = new EngineRuntime(new EngineOptions { DataDirectory = data.Path });
        var window = new ScriptedPrompts();
        var answers = new List<bool>();
        var prompts = new ScriptedWindowConsent(window, runtime, scripted);

        prompts.ShowConsent(new ConsentDialog("u", "p", answers.Add, () => { }, () => { }));
        runtime.RunFrames(30);
        Assert.NotNull(window.Consent);
        Assert.Empty(answers);
        if (person is { } own)
        {
            (own ? (Action)window.Consent!.Agree : window.Consent!.Refuse)();
        }

        runtime.RunFrames(300);

        Assert.Equal(["consent"], window.Shown);
        Assert.Equal(expected is { } e ? [e] : Array.Empty<bool>(), answers);
        Assert.Equal(person is null && expected is not null, runtime.Capture.Messages.Any(m => m.StartsWith("Consent answered by the script", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(new[] { "--consent", "no" }, true, ConsentAnswer.Refuse)]
    [InlineData(new[] { "--frames", "3" }, false, ConsentAnswer.Agree)]
    public void Only_a_consent_given_on_the_command_line_is_scripted(string[] args, bool scripted, ConsentAnswer answer)
    {
        Desktop.Options.DesktopOptions? parsed = null;
        var exit = Desktop.Options.DesktopCommandLine.Run(args, o => { parsed = o; return 0; }, _ => null, new StringWriter(), new StringWriter());

        Assert.Equal(0, exit);
        Assert.Equal((scripted, answer), (parsed!.Script.ConsentScripted, parsed.Script.Consent));
    }
}
