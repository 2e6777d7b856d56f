/*
 * Keeps a gauge in the isPlaying flags of a marker array. HealthManager.ApplyDamage drives it
 * through ToggleParticles: lighting runs as a routine with a pause between markers, while putting
 * out happens within the call. When the routine ends with the whole array lit, the markers are
 * hidden and umbrafell and moonPlaying are set; later enemy hits may still clear markers but do
 * not unset these two. In an arena the markers are hidden and ToggleParticles does nothing.
 */
using System.Collections;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Battle;

/// <summary>
/// The hazard's gauge: allied basic hits light markers two at a time, enemy hits put one out; once every marker
/// is lit the hazard switches on for the rest of the battle.
/// </summary>
public sealed class UmbrafellManager : NodeComponent
{
    public const int TurnOnBatch = 2;
    public const int TurnOffBatch = 1;

    /// <summary>A marker of the gauge; lit while it plays.</summary>
    public sealed class Marker
    {
        public bool isPlaying;
        public bool visible = true;
    }

    public int markerCount = 6;
    public Marker?[]? umbrafellParticles;
    public bool moonPlaying;
    public System.Numerics.Vector2 moonPosition;
    public float turnOnStepDelay = 0.1f;
    RoutineHandle? _turnOnRoutine;
    public bool umbrafell;
    public float umbrafellDamage;
    bool _isArena;

    protected override void OnCreated()
    {
        _isArena = GameManager.Instance?.Setup?.IsArena ?? false;
        // A negative count leaves the array null, which the other methods test for; zero gives an
        // empty array, which never counts as fully lit.
        if (markerCount < 0) return;
        umbrafellParticles = new Marker?[markerCount];
        for (int i = 0; i < markerCount; i++) umbrafellParticles[i] = new Marker();
        moonPlaying = false;
        umbrafell = false;
        umbrafellDamage = 0f;
        if (_isArena)
            foreach (var m in umbrafellParticles) if (m != null) m.visible = false;
    }

    public void ToggleParticles(bool turnOn)
    {
        if (umbrafellParticles == null || _isArena) return;
        // A new hit cuts short a pair still being lit. If an enemy hit lands after the first
        // marker of an empty gauge, the second is not lit and the first goes out again.
        _turnOnRoutine?.Stop();
        _turnOnRoutine = null;
        if (turnOn)
        {
            var handle = StartRoutine(TurnOnParticlesSequence(TurnOnBatch, turnOnStepDelay));
            // A routine that has already ended has cleared the field itself; storing its handle
            // would undo that.
            if (handle.IsRunning) _turnOnRoutine = handle;
            return;
        }
        int off = 0;
        // Lighting fills from the front and this clears from the back, so lit markers stay
        // together: with four lit, index 3 goes out.
        for (int i = umbrafellParticles.Length - 1; i >= 0 && off < TurnOffBatch; i--)
        {
            var m = umbrafellParticles[i];
            if (m is { isPlaying: true })
            {
                m.isPlaying = false;
                off++;
            }
        }
    }

    public IEnumerator TurnOnParticlesSequence(int count, float delay)
    {
        int lit = 0;
        var markers = umbrafellParticles!;
        for (int i = 0; i < markers.Length && lit < count; i++)
        {
            var m = markers[i];
            if (m == null || m.isPlaying) continue;
            m.isPlaying = true;
            lit++;
            // The pause follows each marker short of the count. With five of six lit, the sixth is
            // lit and the pause still runs before the check below.
            if (lit < count) yield return Wait.GameSeconds(delay);
        }
        _turnOnRoutine = null;
        if (AreAllParticlesPlaying()) DisableNonParticleChildrenOfLoot();
    }

    public bool AreAllParticlesPlaying()
    {
        if (umbrafellParticles == null || umbrafellParticles.Length == 0) return false;
        bool any = false;
        foreach (var m in umbrafellParticles)
        {
            // Empty slots are passed over, but an array of nothing else returns false.
            if (m == null) continue;
            if (!m.isPlaying) return false;
            any = true;
        }
        return any;
    }

    /// <summary>A pair of markers is still being lit.</summary>
    public bool IsLighting => _turnOnRoutine is { IsRunning: true };

    public int LitCount => umbrafellParticles?.Count(m => m is { isPlaying: true }) ?? 0;

    public void DisableNonParticleChildrenOfLoot()
    {
        if (umbrafellParticles == null) return;
        foreach (var m in umbrafellParticles) if (m != null) m.visible = false;
        if (GameManager.Instance != null)
        {
            // Allied hits on a full gauge lead here again, so the sounds are tied to the first
            // switch-on.
            if (!umbrafell) PlaySfx();
            umbrafell = true;
        }
        moonPlaying = true;
    }

    /// <summary>Sound groups played when the hazard appears.</summary>
    public static void PlaySfx()
    {
        BattleSound.PlaySfx("UmbrafellBgm");
        BattleSound.PlaySfx("UmbrafellAppears");
    }
}
