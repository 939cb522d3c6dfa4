/*
 * Plays the death screen and restarts the scene. Awake finds the main character's Health, OnEnable
 * registers OnDeath for that object, and the event starts the Wasted coroutine, which fades, waits
 * and reloads. If there is no health, nothing is registered; if there is no screen, the scene is
 * not reloaded either.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Kits.Character;

namespace Game.World;

/// <summary>
/// When the main character dies: fades the wasted screen in over <see cref="fadeTime"/> seconds of
/// real time, holds it <see cref="holdTime"/> seconds and reloads the scene. Real time, so the
/// screen still plays while the game is paused.
/// </summary>
public class Ruko_DeathManager : Behaviour
{
    public CanvasGroup? wastedScreen;
    public float fadeTime = 1f;   // s
    public float holdTime = 2f;   // s

    [NonSerialized] private Health? _playerHealth;
    [NonSerialized] private Action<Vector3, Vector3, GameObject?>? _onDeath;
    /// <summary>
    /// The object registered with, kept so that OnDisable unregisters from the same one; null while
    /// not listening.
    /// </summary>
    [NonSerialized] private GameObject? _listeningTo;

    public override void Awake()
    {
        var manager = Ruko_CharacterPlayerManager.Instance;
        var character = manager ? manager.MainCharacter : null;
        if (!character)
        {
            Log.Warning("[Player] No player manager or main character; the wasted screen will never show.");
            return;
        }
        _playerHealth = character.GetComponent<Health>();
        if (!_playerHealth) Log.Warning("[Player] The main character " + character.Name + " has no health; the wasted screen will never show.");
    }

    public override void OnEnable()
    {
        if (!_playerHealth) return;
        _onDeath ??= OnDeath;
        _listeningTo = _playerHealth.GameObject;
        CharacterEvents.Register(_listeningTo, CharacterEventNames.OnDeath, _onDeath);
    }

    public override void OnDisable()
    {
        // ReferenceEquals asks only whether something was registered, not whether the object still
        // lives, so the listener also comes off a destroyed character.
        if (ReferenceEquals(_listeningTo, null) || _onDeath == null) return;
        CharacterEvents.Unregister(_listeningTo, CharacterEventNames.OnDeath, _onDeath);
        _listeningTo = null;
    }

    private void OnDeath(Vector3 position, Vector3 force, GameObject? attacker) => StartCoroutine(Wasted());

    private IEnumerator Wasted()
    {
        if (!wastedScreen)
        {
            Log.Warning("[Player] The character died but there is no wasted screen; the scene goes on.");
            yield break;
        }
        var screen = wastedScreen;
        screen.GameObject.SetActive(true);
        screen.Alpha = 0f;
        float timer = 0f;
        // A zero or negative fadeTime skips the loop, so there is no division by zero and the
        // screen goes straight to full alpha. With 1 s, the alpha is 0.25 after a quarter of a
        // second.
        float fade = fadeTime > 0f ? fadeTime : 0f;
        while (timer < fade)
        {
            timer += Time.UnscaledDeltaTime;
            screen.Alpha = Math.Clamp(timer / fade, 0f, 1f);
            yield return null;
        }
        screen.Alpha = 1f;
        yield return new WaitForSecondsRealtime(holdTime);
        Ruko_SceneUtils.ReloadScene();
    }
}
