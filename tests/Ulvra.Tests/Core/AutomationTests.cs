/*
 * Runs whole scripts through the program's own entry point, headless, and judges them by exit code
 * and printed text, so parsing, scene loading and reporting are covered together. RunScript is the
 * way in for the tests here: it writes the script to disk, runs the program in-process and hands
 * back the code with both output streams. The expected codes keep the outcomes apart: 0 for a
 * pass, 1 for an expectation that failed, 2 for a script refused while parsing, 4 for a scene that
 * cannot be loaded.
 */
namespace Ulvra.Tests.Core;

public class AutomationTests
{
    /// <summary>
    /// The new GUID gives a run its own data folder, so a value stored by one script cannot be seen
    /// by another. The script file lies in that same folder.
    /// </summary>
    static (int code, string output, string errors) RunScript(string script, string scene = "fixtures/core-templates")
    {
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-auto-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "script.txt");
        File.WriteAllText(file, script);
        var o = new Ulvra.Program.Options { Headless = true, DataDir = dir, Scene = scene, Script = file };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Ulvra.Program.Run(o, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void APassingScriptExitsZero()
    {
        // The expectation after "quit" would fail, since LampA was switched off earlier; exit code
        // 0 therefore also shows that nothing after "quit" is run. The "~=" line accepts 9 for
        // 9.04, where "==" is used for the exact value.
        var (code, output, errors) = RunScript("""
            # comments and blank lines are skipped

            frames 3
            expect LampA active
            expect LampB/Shade MeshShape.color != nothing
            expect LampB Light.range == 9
            expect LampB Light.range ~= 9.04
            expect LampA Transform.position.x == 1
            expect Camera Camera.fieldOfView >= 55
            set LampB Light.range 3.5
            expect LampB Light.range < 4
            call LampA Object.SetActive false
            expect LampA inactive
            expect Nowhere missing
            store set PrefCheck int 1
            expect store PrefCheck == 1
            expect store Nothing == absent
            log "hello from the script"
            expect log "hello from the script"
            wait 0.5
            key press E
            mouse move 5 -3
            mouse wheel -2
            touch begin 1 100 100
            touch end 1 100 100
            look 90 10
            quit
            expect LampA active
            """);
        Assert.True(code == 0, output + errors);
        Assert.Contains("passed", output);
    }

    [Theory]
    [InlineData("frames 2\nexpect LampB Light.range == 4\n", ":2: expect LampB Light.range == 4: found 9")]
    [InlineData("expect LampA inactive\n", ":1: expect LampA inactive: active")]
    [InlineData("click Camera\n", ":1: click Camera: Camera has no Button")]
    [InlineData("frames 1\nuntil 0.2 LampB Light.range == 1\n", "still not true after 0.2 s: found 9")]
    public void AFailingExpectationPrintsTheLineAndWhatWasFound(string script, string message)
    {
        // The number in the message counts script lines from 1, so a fault after "frames 2" is
        // reported as ":2:". The "until" row has to run out its 0.2 s first and then tells the
        // value it last found.
        var (code, _, errors) = RunScript(script);
        Assert.Equal(1, code);
        Assert.Contains(message, errors);
    }

    [Theory]
    [InlineData("jump 3\n", ":1: unknown action \"jump\"")]
    [InlineData("wait\n", ":1: \"wait\" takes 1 values, found 0")]
    [InlineData("frames 1\nkey press Hyper\n", ":2: unknown key \"Hyper\"")]
    [InlineData("expect log \"unclosed\n", ":1: unclosed quote")]
    public void ABadLineIsReportedBeforeAnythingRuns(string script, string message)
    {
        var (code, _, errors) = RunScript(script);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void ABrokenSceneIsRefusedWithItsFaultsNotACrash()
    {
        var (code, _, errors) = RunScript("frames 1\n", scene: "fixtures/core-broken");
        Assert.Equal(4, code);
        Assert.Contains("core-broken.json: A: component \"NoSuchComponent\"", errors);
    }

    [Fact]
    public void DumpWritesTheObjectsAndTheirFields()
    {
        var path = Path.Combine(Path.GetTempPath(), $"dump-{Guid.NewGuid():N}.json");
        var (code, _, errors) = RunScript($"frames 1\ndump {path}\n");
        Assert.True(code == 0, errors);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        // Objects are looked up by path and components by type name, so the order in the dump does
        // not matter. First throws when LampB or its Light is absent, which fails the test too.
        var lampB = doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "LampB");
        var light = lampB.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Light");
        Assert.Equal(9, light.GetProperty("fields").GetProperty("range").GetDouble());
    }
}
