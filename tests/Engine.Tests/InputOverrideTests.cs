/*
 * Covers binding overrides: applying and removing them by index, saving them as JSON and loading
 * them back. Entries in the JSON are matched to bindings by id, and a load replaces the overrides
 * that were there. A document that can't be read changes nothing, while a bad entry in a readable
 * one is logged and skipped. Several tests also press keys and run a frame, to show that the
 * effective path is what the action really listens to.
 */
using System.Text.Json;
using Engine.InputSystem;
using Xunit;

namespace Engine.Tests;

public class InputOverrideTests : InputTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test, so overrides don't carry over. A derived class's
    /// field initializers run before the base's, so this asset is built before the Host exists and
    /// DrivingAsset must not need one.
    /// </summary>
    private readonly InputActionAsset _asset = DrivingAsset();

    private InputAction Action(string name) => _asset.FindAction(name)!;

    [Fact]
    public void OverridesRoundTripThroughJsonIntoAFreshAsset()
    {
        Action("Jump").ApplyBindingOverride(0, "<Keyboard>/j");
        Action("Steer").ApplyBindingOverride(1, "<Keyboard>/leftArrow", processors: "invert");
        // Just the overridden bindings are written, so two entries come out although the asset has
        // many more bindings.
        var json = _asset.SaveBindingOverridesAsJson();

        using (var doc = JsonDocument.Parse(json))
        {
            var entries = doc.RootElement.GetProperty("bindings").EnumerateArray().ToList();
            Assert.Equal(2, entries.Count);
            // The property names and their order are part of the saved format, so renaming or
            // reordering them fails here.
            Assert.Equal(new[] { "action", "id", "path", "interactions", "processors" }, entries[0].EnumerateObject().Select(p => p.Name));
            var steer = entries.Single(e => e.GetProperty("action").GetString() == "Car/Steer");
            Assert.Equal(Action("Steer").bindings[1].Id.ToString(), steer.GetProperty("id").GetString());
            Assert.Equal("<Keyboard>/leftArrow", steer.GetProperty("path").GetString());
            // A field that wasn't overridden is still written, as an empty string.
            Assert.Equal("", steer.GetProperty("interactions").GetString());
            Assert.Equal("invert", steer.GetProperty("processors").GetString());
        }

        // The second asset is built separately, so this works only while DrivingAsset gives the
        // same binding the same id each time. Random ids would make saved overrides useless after
        // a restart.
        var fresh = DrivingAsset();
        Assert.True(fresh.LoadBindingOverridesFromJson(json));
        Assert.Equal("<Keyboard>/j", fresh.FindAction("Jump")!.bindings[0].EffectivePath);
        Assert.Equal("<Keyboard>/leftArrow", fresh.FindAction("Steer")!.bindings[1].EffectivePath);
        // An override sits beside the default path and doesn't overwrite it, which is what lets it
        // be removed later.
        Assert.Equal("<Keyboard>/a", fresh.FindAction("Steer")!.bindings[1].path);

        fresh.Enable();
        Keys.Press(Key.LeftArrow);
        Keys.Press(Key.J);
        Frame();
        Assert.Equal(1f, fresh.FindAction("Steer")!.ReadValue<float>()); // the negative part, inverted
        Assert.True(fresh.FindAction("Jump")!.IsPressed());
    }

    [Fact]
    public void LoadingRemovesTheOverridesThereWereBefore()
    {
        Action("Jump").ApplyBindingOverride(0, "<Keyboard>/j");
        var json = _asset.SaveBindingOverridesAsJson();
        // Jump's override is removed and one that isn't in the JSON is put on Throttle, so the
        // load has to do both jobs: restore the first and clear the second.
        Action("Jump").RemoveBindingOverride(0);
        Action("Throttle").ApplyBindingOverride(2, "<Keyboard>/upArrow");

        Assert.True(_asset.LoadBindingOverridesFromJson(json));
        Assert.Equal("<Keyboard>/j", Action("Jump").bindings[0].EffectivePath);
        Assert.False(Action("Throttle").bindings[2].HasOverrides);
    }

    [Fact]
    public void AnEmptyOverrideListLeavesTheDefaults()
    {
        // With no overrides the result is still a valid document with an empty list. Loading it
        // counts as success and clears the override on Jump.
        Assert.Equal("{\"bindings\":[]}", _asset.SaveBindingOverridesAsJson());
        Action("Jump").ApplyBindingOverride(0, "<Keyboard>/j");
        Assert.True(_asset.LoadBindingOverridesFromJson("{\"bindings\":[]}"));
        Assert.Equal("<Keyboard>/space", Action("Jump").bindings[0].EffectivePath);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"bindings\": [{\"id\": ")]
    [InlineData("{\"bindings\": 5}")]
    [InlineData("[1, 2]")]
    public void MalformedJsonIsReportedAndChangesNothing(string json)
    {
        using var log = new QuietLog();
        // This override exists before the load and must outlive it, so the document has to be read
        // and checked before the old overrides are cleared. The cases run from empty and truncated
        // text to valid JSON of the wrong shape.
        Action("Throttle").ApplyBindingOverride(1, "<Keyboard>/upArrow");

        Assert.False(_asset.LoadBindingOverridesFromJson(json));

        Assert.Equal(1, log.Errors);
        Assert.True(log.Capture.Contains("Couldn't load the binding overrides", LogLevel.Error));
        Assert.Equal("<Keyboard>/upArrow", Action("Throttle").bindings[1].EffectivePath);
        Assert.Equal("<Keyboard>/space", Action("Jump").bindings[0].EffectivePath);
        // The asset must also stay usable after the failed load, with Jump still answering to its
        // default key.
        _asset.Enable();
        Keys.Press(Key.Space);
        Frame();
        Assert.True(Action("Jump").IsPressed());
    }

    [Fact]
    public void AnUnknownIdIsReportedAndTheOtherEntriesStillApply()
    {
        using var log = new QuietLog();
        var jumpId = Action("Jump").bindings[0].Id;
        // The first entry has a well-formed id that no binding owns, the second an id that isn't a
        // Guid, though its action exists. Each costs one error, and the third still applies
        // because bad entries come first and don't stop the loop.
        var json = "{\"bindings\":[" +
                   "{\"action\":\"Car/Nitro\",\"id\":\"" + Guid.NewGuid() + "\",\"path\":\"<Keyboard>/n\"}," +
                   "{\"action\":\"Car/Jump\",\"id\":\"bogus\",\"path\":\"<Keyboard>/b\"}," +
                   "{\"action\":\"Car/Jump\",\"id\":\"" + jumpId + "\",\"path\":\"<Keyboard>/j\"}]}";

        Assert.True(_asset.LoadBindingOverridesFromJson(json));

        Assert.Equal(2, log.Errors);
        Assert.True(log.Capture.Contains("Car/Nitro", LogLevel.Error));
        Assert.Equal("<Keyboard>/j", Action("Jump").bindings[0].EffectivePath);
    }

    [Theory]
    [InlineData("<Keyboard>/noSuchKey")]
    [InlineData("<Toaster>/lever")]
    [InlineData("Keyboard/j")]
    [InlineData("<Keyboard>/j\n<Keyboard>/k")]
    public void AnOverrideToAControlThatCannotExistIsReportedAndSkipped(string path)
    {
        using var log = new QuietLog();
        // The bindings are fetched before the load and read after it, which works because loading
        // updates these same objects in place.
        var jump = Action("Jump").bindings[0];
        var steer = Action("Steer").bindings[1];
        // The path goes through JsonSerializer so that the line break in the last case is escaped.
        // Pasted in raw, it would make the whole document malformed and test something else.
        var json = "{\"bindings\":[" +
                   "{\"action\":\"Car/Jump\",\"id\":\"" + jump.Id + "\",\"path\":" + JsonSerializer.Serialize(path) + "}," +
                   "{\"action\":\"Car/Steer\",\"id\":\"" + steer.Id + "\",\"path\":\"<Keyboard>/leftArrow\"}]}";

        Assert.True(_asset.LoadBindingOverridesFromJson(json));

        Assert.Equal(1, log.Errors);
        Assert.True(log.Capture.Contains("no device has the control", LogLevel.Error));
        Assert.Equal("<Keyboard>/space", jump.EffectivePath);
        Assert.Equal("<Keyboard>/leftArrow", steer.EffectivePath);
    }

    [Fact]
    public void RemovingAnOverrideBringsTheDefaultBack()
    {
        var jump = Action("Jump");
        jump.Enable();
        // The override is applied while the action is enabled and must take effect at once, so
        // Space, the default key, no longer presses Jump.
        jump.ApplyBindingOverride(0, "<Keyboard>/j");
        Keys.Press(Key.Space);
        Frame();
        Assert.False(jump.IsPressed());

        // Space is still held from before. After the removal one frame is enough for the action to
        // see it, without a new press.
        jump.RemoveBindingOverride(0);
        Frame();
        Assert.True(jump.IsPressed());

        jump.ApplyBindingOverride(0, "<Keyboard>/j");
        _asset.RemoveAllBindingOverrides();
        Assert.False(jump.bindings[0].HasOverrides);
    }

    [Fact]
    public void ABadBindingIndexIsReportedNotThrown()
    {
        using var log = new QuietLog();
        // Jump has bindings 0 and 1. Each of the three calls goes outside that range, logs one
        // error and returns a harmless result: false, or an empty string.
        Assert.False(Action("Jump").ApplyBindingOverride(5, "<Keyboard>/j"));
        Assert.False(Action("Jump").RemoveBindingOverride(-1));
        Assert.Equal("", Action("Jump").GetBindingDisplayString(9));
        Assert.Equal(3, log.Errors);
    }
}
