/*
 * Each frame, if the settings show the arrow, Indicator takes the mission target from the gameplay
 * manager and hands it to the arrow, which does its own turning and placing. The arrow is made on
 * first use and kept. It is switched on only during a mission with a target, while the player's
 * car can be controlled.
 */
using Engine;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>The game flow's add-on on the vehicle camera: it keeps the mission arrow in front of the lens.</summary>
public class Mesk_Camera : AMesk_Component
{
    [NonSerialized] private Velk_Camera? _velkCamera;
    [NonSerialized] private Mesk_ArrowIndicator? _arrowIndicator;

    public Velk_Camera? VelkCamera
    {
        get
        {
            if (!_velkCamera) _velkCamera = GetComponent<Velk_Camera>();
            return _velkCamera ? _velkCamera : null;
        }
    }

    /// <summary>The arrow, made from the settings' template under the first camera below this object.</summary>
    public Mesk_ArrowIndicator? ArrowIndicator
    {
        get
        {
            if (_arrowIndicator) return _arrowIndicator;
            var template = Mesk_Settings.Instance?.arrowForPlayer;
            var lens = GetComponentInChildren<Camera>();
            if (!template || !lens) return null;
            _arrowIndicator = Instantiate(template, lens.Transform);
            // Without an explicit root the arrow would fall back to the topmost transform of the
            // hierarchy, which need not be the lens.
            _arrowIndicator.root = lens.Transform;
            return _arrowIndicator;
        }
    }

    public override void Update()
    {
        var settings = Mesk_Settings.Instance;
        if (settings == null || !settings.showArrowIndicator) return;
        Indicator();
    }

    public void Indicator()
    {
        var arrow = ArrowIndicator;
        if (!arrow) return;
        var gameplay = Mesk_GameplayManager.Instance;
        var player = gameplay ? gameplay.player : null;
        if (!player)
        {
            if (arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(false);
            return;
        }
        var mission = gameplay!.currentMission;
        var car = player.CarController;
        // A target at exactly the origin means there is none, the same convention the arrow uses.
        bool show = gameplay.OnMission && car && car.canControl && mission && mission.currentTarget != System.Numerics.Vector3.Zero;
        if (arrow.GameObject.ActiveSelf != show) arrow.GameObject.SetActive(show);
        if (!show)
        {
            arrow.CleanTarget();
            return;
        }
        arrow.SetTarget(mission!.currentTarget);
        var cam = VelkCamera;
        float fov = cam ? cam.targetFieldOfView : 40f;
        // Pulls the arrow toward the lens as the view widens: nothing at 40 degrees, 0.5 m at 50,
        // and 1 m from 60 up.
        arrow.extraOffset = new System.Numerics.Vector3(0f, 0f, -Mathx.Clamp01((fov - 40f) / 20f));
    }
}
