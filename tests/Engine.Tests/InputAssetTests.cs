/*
 * Checks that input-action assets survive the way through JSON and resources: reading, writing,
 * binding ids, error reports and links from children to their owners. Most tests parse a fresh
 * asset from the shared JSON text, some after changing a piece of it, and then drive it with the
 * simulated keyboard and mouse. Faults in the text must be logged when it is read and must leave
 * an asset that can still be enabled and used.
 */
using System.Numerics;
using Engine.InputSystem;
using Xunit;

namespace Engine.Tests;

/// <summary>A settings asset holding an input-action asset, as the game's content does.</summary>
public class TestInputActions
{
    /// <summary>
    /// The name must match the "inputActions" member in the JSON, which is how the loader fills the
    /// field.
    /// </summary>
    public InputActionAsset inputActions = new();
}

public class InputAssetTests : InputTestBase
{
    /// <summary>
    /// Some tests swap parts of this text with string.Replace, which silently changes nothing when
    /// the searched text is absent, so spacing and member order matter here. Only the Throttle
    /// bindings carry ids, and Lights has no type; both gaps are tested.
    /// </summary>
    private const string AssetJson = """
        {
          "name": "Driving",
          "maps": [
            { "name": "Car", "actions": [
              { "name": "Throttle", "type": "Value", "expectedControlType": "Axis", "bindings": [
                { "id": "5f0a2b7c-0000-4000-8000-000000000001", "path": "<Keyboard>/w" },
                { "id": "5f0a2b7c-0000-4000-8000-000000000002", "path": "<Gamepad>/rightTrigger" } ] },
              { "name": "Steer", "type": "Value", "bindings": [
                { "name": "Keys", "path": "1DAxis", "isComposite": true },
                { "name": "negative", "path": "<Keyboard>/a", "isPartOfComposite": true },
                { "name": "positive", "path": "<Keyboard>/d", "isPartOfComposite": true } ] },
              { "name": "Lights", "bindings": [ { "path": "<Keyboard>/l" } ] }
            ] },
            { "name": "Camera", "actions": [
              { "name": "Look", "type": "Value", "expectedControlType": "Vector2", "bindings": [ { "path": "<Mouse>/delta" } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// Each call parses anew, so a test can change its asset without touching another.
    /// </summary>
    private static InputActionAsset Read(string json = AssetJson) => Json.FromJson<InputActionAsset>(json)!;

    [Fact]
    public void AnAssetReadFromJsonWorksByPosition()
    {
        var asset = Read();
        asset.Enable();
        Keys.Press(Key.W);
        Keys.Press(Key.A);
        // The mouse's first position counts as no movement, so it is set one frame earlier. The
        // next move then gives the full (4, -3) as delta.
        Pointer.MoveTo(Vector2.Zero);
        Frame();
        Pointer.MoveTo(new Vector2(4, -3));
        Frame();

        Assert.Equal(1f, asset.maps[0].actions[0].ReadValue<float>());
        Assert.Equal(-1f, asset.maps[0].actions[1].ReadValue<float>());
        // Lights names no type in the JSON, so this is the default.
        Assert.Equal(InputActionType.Button, asset.maps[0].actions[2].Type);
        Assert.Equal(new Vector2(4, -3), asset.maps[1].actions[0].ReadValue<Vector2>());
        Assert.Equal(Guid.Parse("5f0a2b7c-0000-4000-8000-000000000002"), asset.maps[0].actions[0].bindings[1].Id);
    }

    [Fact]
    public void AnAssetWritesBackAsItsDataOnly()
    {
        var asset = DrivingAsset();
        asset.Enable();
        // The asset is enabled and overridden before writing, so there is runtime state that could
        // leak into the JSON. The copy must have the first bindings and be disabled, yet keep the
        // same binding ids.
        asset.FindAction("Jump")!.ApplyBindingOverride(0, "<Keyboard>/j");
        var json = Json.ToJson(asset);

        Assert.DoesNotContain("Phase", json);
        Assert.DoesNotContain("<Keyboard>/j", json);
        var copy = Json.FromJson<InputActionAsset>(json)!;
        Assert.Equal("S/W", copy.maps[0].actions[0].GetBindingDisplayString(0));
        Assert.Equal(asset.FindAction("Steer")!.bindings[3].Id, copy.FindAction("Steer")!.bindings[3].Id);
        Assert.False(copy.Enabled);
    }

    [Fact]
    public void BindingsWithoutIdsGetUniqueIdsThatAreTheSameEveryRun()
    {
        // Two separate reads must agree on all seven ids, in order. Two are given in the text and
        // five are made up, composite parts included, so the made-up ones have to be derived
        // repeatably and not drawn at random.
        var first = Read();
        var second = Read();
        var ids = first.maps.SelectMany(m => m.actions).SelectMany(a => a.bindings).Select(b => b.Id).ToList();

        Assert.DoesNotContain(Guid.Empty, ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal(ids, second.maps.SelectMany(m => m.actions).SelectMany(a => a.bindings).Select(b => b.Id));
    }

    [Fact]
    public void AssetsBuiltInCodeGetStableIdsToo()
    {
        // Each call builds a separate asset, so equal ids cannot come from a shared object.
        var a = DrivingAsset().FindAction("Jump")!.bindings[1].Id;
        var b = DrivingAsset().FindAction("Jump")!.bindings[1].Id;
        Assert.Equal(a, b);
        Assert.NotEqual(Guid.Empty, a);
    }

    [Theory]
    [InlineData("\"id\": \"not-a-guid\",", "is not a GUID")]
    [InlineData("\"id\": \"5f0a2b7c-0000-4000-8000-000000000001\",", "is already taken")]
    public void BadOrRepeatedIdsAreReportedAndReplaced(string idMember, string message)
    {
        using var log = new QuietLog();
        // The id is slipped into the Lights binding. The second case reuses the id of the first
        // Throttle binding, which keeps it, while Lights gets another one.
        var asset = Read(AssetJson.Replace("{ \"path\": \"<Keyboard>/l\" }", "{ " + idMember + " \"path\": \"<Keyboard>/l\" }"));
        Assert.True(log.Capture.Contains(message, LogLevel.Error));
        var lights = asset.FindAction("Lights")!;
        Assert.NotEqual(asset.FindAction("Throttle")!.bindings[0].Id, lights.bindings[0].Id);

        // The binding must still work with its replacement id, and using it must not log the error
        // again.
        lights.Enable();
        Keys.Press(Key.L);
        Frame();
        Assert.True(lights.IsPressed());
        Assert.Equal(1, log.Errors); // reported once, not at every use
    }

    [Fact]
    public void UnknownTypesCompositesAndPathsAreReportedAndLeftHarmless()
    {
        using var log = new QuietLog();
        var json = AssetJson.Replace("\"name\": \"Lights\",", "\"name\": \"Lights\", \"type\": \"Trigger\",")
            .Replace("\"path\": \"1DAxis\"", "\"path\": \"3DCube\"")
            .Replace("<Mouse>/delta", "Mouse.delta");
        var asset = Read(json);
        // One error each for the type, the composite and the path, all logged by reading alone,
        // before anything is enabled.
        Assert.Equal(3, log.Errors);
        Assert.Equal(InputActionType.Button, asset.FindAction("Lights")!.Type);

        asset.Enable();
        Keys.Press(Key.A);
        Frame();
        // A is held, but its composite is unknown, so Steer stays at 0.
        Assert.Equal(0f, asset.FindAction("Steer")!.ReadValue<float>());
        Assert.Equal(Vector2.Zero, asset.FindAction("Look")!.ReadValue<Vector2>());
    }

    [Fact]
    public void AnAssetLoadsFromResourcesInsideASettingsAsset()
    {
        using var dir = new TempDir();
        // Load is called without a path, so the file name has to match the type name.
        File.WriteAllText(dir.File("TestInputActions.json"), "{\"inputActions\": " + AssetJson + "}");
        Resources.Root = dir.Path;
        try
        {
            var settings = Resources.Load<TestInputActions>();
            Assert.NotNull(settings);
            var asset = settings.inputActions;
            Assert.Equal("Driving", asset.name);
            // Maps read from JSON must know their asset, and actions their map, or the
            // "Camera/Look" name could not be formed.
            Assert.Same(asset, asset.maps[1].Asset);
            Assert.Equal("Camera/Look", asset.maps[1].actions[0].ToString());
        }
        finally
        {
            // The root is static, so without this later tests would search the temporary folder.
            Resources.Root = Resources.DefaultRoot;
        }
    }

    [Fact]
    public void BindingsAddedByEditingTheListsDirectlyAreTakenUp()
    {
        var asset = Read();
        var lights = asset.FindAction("Lights")!;
        lights.Enable();
        // The list is changed after Enable and without telling the action. The next frame must
        // notice the new binding, connect it to the key and set its link back to the action.
        lights.bindings.Add(new InputBinding("<Keyboard>/k"));
        Keys.Press(Key.K);
        Frame();
        Assert.True(lights.IsPressed());
        Assert.Same(lights, lights.bindings[1].Action);
    }
}
