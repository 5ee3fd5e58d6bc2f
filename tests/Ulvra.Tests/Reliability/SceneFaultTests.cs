/*
 * The constructor builds a small data root, and each row of Rows is written into it as
 * scenes/bad.json by FaultsOf, which loads it with a new engine and returns the faults. Loading
 * and validating must give the same list, and one fault must begin with the row's text. Two
 * further tests stand apart from the table: one tries scene names that point outside the scenes
 * folder, the other validates the game's real scenes so that stricter checks cannot turn them away
 * unnoticed.
 */
using System.Text.Json.Nodes;

namespace Ulvra.Tests.Reliability;

/// <summary>
/// Broken scene files, one row per way of breaking them: each is refused whole with the file and
/// the place of every fault, and none throws anything but the scene fault itself. The scenes live
/// in a scratch data folder (with the real resources beside them), so a row can write any file.
/// </summary>
public sealed class SceneFaultTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "ulvra-scenes-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Lays out what the rows refer to: part.json is a sound file to include, with the object Lamp
    /// for the patches, and folder.json is a folder that only has the name of a scene file.
    /// </summary>
    public SceneFaultTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // The name begins with "scenes" on purpose of the path tests: a check that only compared
        // the start of the path text would take this sibling for the scenes folder.
        Directory.CreateDirectory(Path.Combine(root, "scenes-evil"));
        // The link makes the real clips, sounds and sprites available, so a row such as the one
        // with fixtures/cabinet-open fails only on the name it gets wrong.
        Directory.CreateSymbolicLink(Path.Combine(root, "resources"), Path.Combine(Resources.FindDataRoot(), "resources"));
        File.WriteAllText(Path.Combine(root, "scenes", "build.json"), "[]");
        File.WriteAllText(Path.Combine(root, "scenes", "part.json"), """{ "objects": [ { "name": "Lamp" } ] }""");
        // A sound scene that really exists, so a refusal to load it comes from its place and not
        // from a missing or broken file.
        File.WriteAllText(Path.Combine(root, "scenes-evil", "x.json"), """{ "objects": [ { "name": "Evil" } ] }""");
        Directory.CreateDirectory(Path.Combine(root, "scenes", "folder.json"));
    }

    /// <summary>
    /// The recursive delete removes the resources link itself and does not follow it, so the real
    /// resources stay.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    Engine NewEngine()
    {
        var options = new EngineOptions { DataRoot = root, LogToConsole = false };
        // Makes the game's own component types known; without it a row about Door would report an
        // unknown component instead of the fault it is meant to show.
        options.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
        return new Engine(options);
    }

    /// <summary>The faults of a scene file "bad.json" holding <paramref name="json"/>.</summary>
    IReadOnlyList<string> FaultsOf(string json)
    {
        // Each call overwrites the same file, and the engine is made after the write, so it cannot
        // hold anything from an earlier text.
        File.WriteAllText(Path.Combine(root, "scenes", "bad.json"), json);
        using var engine = NewEngine();
        // Throws accepts exactly this exception type, so a parse or cast error escaping from the
        // loader fails the row.
        var ex = Assert.Throws<SceneLoadException>(() => engine.Scenes.LoadNow("bad"));
        // Validate must report the same faults in the same order as the failed load, without
        // throwing.
        Assert.Equal(ex.Faults, engine.Scenes.Validate("bad"));
        return ex.Faults;
    }

    /// <summary>
    /// Spliced into one row through a raw string opened with two dollar signs, where {{Camera}} is
    /// the hole and single braces stay plain JSON.
    /// </summary>
    const string Camera = """{ "name": "Camera", "components": [ { "type": "Camera" } ] }""";

    /// <summary>
    /// Each row holds a label for the failure message, the text of bad.json and the beginning of
    /// the fault expected. That beginning names the file, then the object path and the component
    /// field where there is one; "?" stands in for an object whose name cannot be used. The number
    /// rows differ in where they overflow: 1e400 is too large even for a double, while 1e39 fits a
    /// double but not a float, whose largest value is about 3.4e38. The syntax row stops at
    /// "column", leaving the exact position open.
    /// </summary>
    public static TheoryData<string, string, string> Rows() => new()
    {
        // Wrong kinds of JSON value in the keys that give a file its shape.
        { "an object name that is a number", """{ "objects": [ { "name": 5 } ] }""", "scenes/bad.json: ?: \"name\" must be a text, not 5" },
        { "a component type that is a number", """{ "objects": [ { "name": "A", "components": [ { "type": 5 } ] } ] }""", "scenes/bad.json: A: components: \"type\" must be the text of a component type, not 5" },
        { "an include entry that is a number", """{ "include": [ 7 ] }""", "scenes/bad.json: include [0]: must be a file name, not 7" },
        { "a patch's active that is a text", """{ "include": ["part.json"], "patches": [ { "path": "Lamp", "active": "yes" } ] }""", "scenes/bad.json: patch Lamp: active: must be true or false, not \"yes\"" },
        { "a patch component type that is a number", """{ "include": ["part.json"], "patches": [ { "path": "Lamp", "components": [ { "type": 3 } ] } ] }""", "scenes/bad.json: patch Lamp: components: \"type\" must be the text of a component type, not 3" },
        { "a patch path that is a number", """{ "patches": [ { "path": 4 } ] }""", "scenes/bad.json: patch: \"path\" must be the text of an object path, not 4" },
        { "a template name that is a number", """{ "objects": [ { "name": "A", "template": 2 } ] }""", "scenes/bad.json: A: template: must be a template's name, not 2" },
        { "a reference that is a number", """{ "objects": [ { "name": "A", "components": [ { "type": "CaptueCamera", "CameraObject": { "ref": 1 } } ] } ] }""", "scenes/bad.json: A: CaptueCamera.CameraObject: \"ref\" must be the text of an object path" },
        { "objects that are not a list", """{ "objects": { "name": "A" } }""", "scenes/bad.json: \"objects\" must be a list [...]" },
        { "an include that is a folder", """{ "include": ["folder.json"] }""", "scenes/bad.json: include \"folder.json\": no such file under scenes/" },
        // Two objects on one path.
        { "a second root of one name", $$"""{ "objects": [ {{Camera}}, { "name": "Player" }, { "name": "Player" } ] }""", "scenes/bad.json: Player: two objects have this path" },
        { "two children of one name", """{ "objects": [ { "name": "A", "children": [ { "name": "B" }, { "name": "B" } ] } ] }""", "scenes/bad.json: A/B: two objects have this path" },
        { "a file included twice", """{ "include": ["part.json", "part.json"] }""", "scenes/bad.json: include \"part.json\": scenes/part.json is already taken in by scenes/bad.json" },
        // Numbers that are no numbers, and numbers out of their range.
        { "a height of 1e400", """{ "objects": [ { "name": "A", "components": [ { "type": "CharacterController", "height": 1e400 } ] } ] }""", "scenes/bad.json: A: CharacterController.height: 1e400 is not a finite number" },
        { "a floor at 1e39", """{ "objects": [ { "name": "Floor", "position": [0, 1e39, 0] } ] }""", "scenes/bad.json: Floor: position: wrong kind of value (1e39 is not a finite number)" },
        { "a negative radius", """{ "objects": [ { "name": "Ball", "components": [ { "type": "SphereCollider", "radius": -0.5 } ] } ] }""", "scenes/bad.json: Ball: SphereCollider.radius: -0.5 is outside its range (above 0 up to 10000)" },
        { "a zero navigation cell", """{ "data": { "navigation": { "cellSize": 0 } } }""", "scenes/bad.json: data.navigation.cellSize: 0 is outside 0.01 to 5" },
        { "a negative navigation cell", """{ "data": { "navigation": { "cellSize": -1 } } }""", "scenes/bad.json: data.navigation.cellSize: -1 is outside 0.01 to 5" },
        { "a negative fog density", """{ "settings": { "fogDensity": -1 } }""", "scenes/bad.json: settings.fogDensity: -1 is outside its range (from 0 to 10)" },
        // Paths that leave the scenes folder.
        { "an include into a sibling folder", """{ "include": ["../scenes-evil/x.json"] }""", "scenes/bad.json: include \"../scenes-evil/x.json\": no such file under scenes/" },
        // Resource names that name nothing.
        { "an unknown animator controller", """{ "objects": [ { "name": "A", "components": [ { "type": "Animator", "controller": "no-such-door" } ] } ] }""", "scenes/bad.json: A: Animator.controller: no animator controller \"no-such-door\"" },
        { "an unknown animation clip", """{ "objects": [ { "name": "A", "components": [ { "type": "LegacyAnimation", "clips": ["fixtures/nothing"] } ] } ] }""", "scenes/bad.json: A: LegacyAnimation.clips: no animation clip \"fixtures/nothing\"" },
        { "a clip to play that is not listed", """{ "objects": [ { "name": "A", "components": [ { "type": "LegacyAnimation", "clips": [], "playOnEnable": "up" } ] } ] }""", "scenes/bad.json: A: LegacyAnimation.playOnEnable: \"up\" is none of the clips listed" },
        { "an unknown sound", """{ "objects": [ { "name": "A", "components": [ { "type": "AudioSource", "clip": "no-such-scream" } ] } ] }""", "scenes/bad.json: A: AudioSource.clip: no sound \"no-such-scream\" in resources/audio" },
        { "an unknown sound in a game component", """{ "objects": [ { "name": "A", "components": [ { "type": "Door", "audioClipLock": "no-such-lock" } ] } ] }""", "scenes/bad.json: A: Door.audioClipLock: no sound \"no-such-lock\" in resources/audio" },
        { "a door clip its animation does not list", """{ "objects": [ { "name": "A", "components": [ { "type": "LegacyAnimation", "clips": ["fixtures/cabinet-open"] }, { "type": "Door", "_Animation": "A", "animationOpenClip": "door-opne" } ] } ] }""", "scenes/bad.json: A: Door.animationOpenClip: \"door-opne\" is none of the clips of _Animation" },
        { "a camera clip with no animation that names no clip", """{ "objects": [ { "name": "A", "components": [ { "type": "CaptueCamera", "animClipUp": "fixtures/nothing" } ] } ] }""", "scenes/bad.json: A: CaptueCamera.animClipUp: no animation clip \"fixtures/nothing\"" },
        { "an unknown sprite", """{ "objects": [ { "name": "A", "components": [ { "type": "Image", "sprite": "icon-nothing" } ] } ] }""", "scenes/bad.json: A: Image.sprite: no sprite \"icon-nothing\"" },
        { "an unknown screen shader", """{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "filters": [ { "shader": "Custom/Nothing" } ] } ] } ] }""", "scenes/bad.json: A: Camera.filters[0]: no shader \"Custom/Nothing\"" },
        // What was refused before: syntax, missing files, unknown types.
        { "a syntax error", "{ \"objects\": [ { \"name\": \"A\" ,, } ] }", "scenes/bad.json: line 1, column" },
        { "a missing include", """{ "include": ["nowhere.json"] }""", "scenes/bad.json: include \"nowhere.json\": no such file under scenes/" },
        { "an unknown component", """{ "objects": [ { "name": "A", "components": [ { "type": "Nothing" } ] } ] }""", "scenes/bad.json: A: component \"Nothing\": no such component type" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void ABrokenSceneFileIsRefusedWithTheFileAndThePlace(string row, string json, string fault)
    {
        var faults = FaultsOf(json);
        // One matching fault is enough, so a file may report others too. Only the beginning is
        // compared, and on failure the message lists all that was found.
        Assert.True(faults.Any(f => f.StartsWith(fault, StringComparison.Ordinal)), $"{row}: expected \"{fault}\", found:\n{string.Join("\n", faults)}");
    }

    [Fact]
    public void ASceneNameCannotLeaveTheScenesFolderEvenBesideIt()
    {
        using var engine = NewEngine();
        // FileOf returns null for a name it refuses, here one that climbs out of scenes and would
        // reach an existing file.
        Assert.Null(engine.Scenes.FileOf("../scenes-evil/x", out _, out _));
        var ex = Assert.Throws<SceneLoadException>(() => engine.Scenes.LoadNow("../scenes-evil/x"));
        // Loading reports the same name as an unknown scene, with that as its single fault.
        Assert.Contains("no such scene", Assert.Single(ex.Faults));
        // A rooted path is a case of its own: Path.Combine drops the folder in front of it, so
        // joining alone would not keep it inside.
        Assert.Null(engine.Scenes.FileOf("/etc/passwd", out _, out _));
        // An ordinary name is still found, which shows that the nulls above are refusals and not a
        // lookup that fails for everything.
        Assert.NotNull(engine.Scenes.FileOf("part", out _, out _));
    }

    /// <summary>
    /// Works on the real data root instead of the scratch one, and picks up new scene files by
    /// itself because it lists the folders.
    /// </summary>
    [Fact]
    public void TheHouseAndEveryFixtureAreStillSound()
    {
        using var w = new TestWorld();
        // Names are built the way the loader takes them: bare for files directly under scenes,
        // with "fixtures/" in front for the fixtures. build.json is left out because it is not a
        // scene, and so is any name containing "broken"; a fixture that is meant to fail needs
        // that word in its name.
        var scenes = Directory.GetFiles(Path.Combine(Resources.FindDataRoot(), "scenes"), "*.json", SearchOption.TopDirectoryOnly)
            .Where(f => Path.GetFileName(f) != "build.json").Select(Path.GetFileNameWithoutExtension)
            .Concat(Directory.GetFiles(Path.Combine(Resources.FindDataRoot(), "scenes", "fixtures"), "*.json").Select(f => "fixtures/" + Path.GetFileNameWithoutExtension(f)))
            .Where(n => !n.Contains("broken"));
        foreach (var scene in scenes)
            Assert.True(w.Engine.Scenes.Validate(scene).Count == 0, $"{scene}: {string.Join("\n", w.Engine.Scenes.Validate(scene))}");
    }
}
