using System.Numerics;
using Content;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Xunit;

namespace Game.Tests;

/// <summary>
/// The game flow's toast shows over the dashboard's second row of buttons: while it took clicks, a
/// mission's start text (and any other message) made the OPTIONS button under it dead.
/// </summary>
public sealed class ToastOverDashboardTests : VehicleTest
{
    [Fact]
    public void The_options_button_under_a_showing_toast_still_opens_the_options()
    {
        Screen.SetSize(1920, 1080);
        ContentScenes.RegisterAll();
        Assert.True(Host.LoadSceneNow(ContentScenes.Gameplay));
        Host.RunFrames(3, 0.02f);
        var players = Ruko_CharacterPlayerManager.Instance!;
        players.SetForcedEntry(true);
        Assert.True(players.TryStartDrive(Mesk_GameplayManager.Instance!.player!));
        Host.RunFrames(3, 0.02f);
        players.SetForcedEntry(false);

        Mesk_UI_Informer.Instance!.Info("Reach The Finish Before The Time Runs Out!");
        Span<Vector2> corners = stackalloc Vector2[4];
        RectTransform.Of(GameObject.Find("OPTIONS Button")!).GetWorldCorners(corners);
        var at = (corners[0] + corners[2]) * 0.5f;
        var events = EventSystem.Current!;
        foreach (var p in new[] { UiPointer.MouseMove(at), UiPointer.MouseDown(at), UiPointer.MouseUp(at) })
        {
            events.InjectPointer(p);
            Host.Step(1f / 60f);
        }
        Assert.True(GameObject.Find("Toast"), "the toast is not showing");
        Assert.True(Velk_UIManager.Instance!.settings!.ActiveSelf, "the click did not reach the button");
    }
}
