using System.Collections;
using System.Globalization;
using Platform.Maths;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The mode's awards: the combo-success reaction with the combo unlocks, and the end-of-game evaluation.</summary>
public partial class Pavex
{
    public const string NUM_COMBOS_UNLOCKED_KEY = "PX_Num_Combos_Unlocked";

    /// <summary>The mode's share of the achievement ids.</summary>
    public enum Achievements
    {
        TryThatAgain = 36,
        SkilledJuggler = 37,
        MasterJuggler = 38,
        SkilledStreak = 39,
        MasterStreak = 40,
        InTheZone = 41,
        OldTrickNewCrowd = 42,
        GroundTrickNewCrowd = 43,
        AllTricksAllCrowds = 44,
        StreetClockTimer = 45,
        StreetClockMaster = 46,
        WorldTraveler = 47,
        Consistent = 48,
        StreetCrew = 49,
        HoodCrew = 50,
        CityCrew = 51,
        SilverStyle = 52,
        GoldStyle = 53,
    }

    public void Award(Achievements achievement) => scoreManager.AwardAchievement((PluginManager.eAchievement)(int)achievement, silent: false);

    /// <summary>The distinct names of the combos that some location offers as unlockable.</summary>
    public void CountCombosThatStartLocked(PXComboSequence[] allCombos)
    {
        ArgumentNullException.ThrowIfNull(allCombos);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var combo in allCombos)
        {
            if (combo.IsAlive() && IsUnlockableSomewhere(combo))
            {
                names.Add(combo.Name);
            }
        }

        numCombosThatCanBeUnlocked = names.Count;
    }

    private static PXComboSequence? FirstUnlockableNamed(PXComboSequence[]? combos, string name)
    {
        if (combos is null)
        {
            return null;
        }

        foreach (var c in combos)
        {
            if (c.IsAlive() && string.Equals(c.Name, name, StringComparison.Ordinal) && IsUnlockableSomewhere(c))
            {
                return c;
            }
        }

        return null;
    }

    private static bool IsUnlockableSomewhere(PXComboSequence combo)
    {
        for (var level = 0; level < Levels.Length; level++)
        {
            if (combo.GetInclusion(level) == PXComboSequence.LocationComboInclusion.YesUnlockable)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Cheers, a moment of camera freedom, and the unlock of a combo first performed where it is included from the start.</summary>
    public void OnComboSuccess(PXComboSequence combo)
    {
        ArgumentNullException.ThrowIfNull(combo);
        var hub = PXGestureManager.Existing;
        var tier = hub.IsAlive() ? hub.currentProgressionTier : PXGestureManager.ProgressionTier.InitJuggleOnly;
        if (hub.IsAlive() && hub.GetTapStreak() >= combo.CountGestures())
        {
            if (tier == PXGestureManager.ProgressionTier.HardTrickOverflow)
            {
                sound.OrNull()?.Play("CheerLoud", 1f, 1f);
            }
            else if (tier == PXGestureManager.ProgressionTier.MediumTrick)
            {
                sound.OrNull()?.Play("CheerQuiet", 1f, 1f);
            }
        }

        canCamTrans = true;
        StartClearCamTransLater();
        if (string.IsNullOrEmpty(combo.Name))
        {
            return;
        }

        var inclusion = combo.GetInclusion(m_CurrentLevel);
        if (tier == PXGestureManager.ProgressionTier.HardTrickOverflow && ++numCombosSuccessfulWhileMaxed >= 5)
        {
            Award(Achievements.InTheZone);
        }

        switch (inclusion)
        {
            case PXComboSequence.LocationComboInclusion.YesIncludedFromStart:
                var track = m_TrackControl.IsAlive() ? m_TrackControl.AllComboSequences : null;
                var unlockable = FirstUnlockableNamed(track, combo.Name);
                var key = combo.UnlockKey;
                if (unlockable is null || key.SaveExists())
                {
                    return;
                }

                "Got".Save(key);
                numCombosUnlockedThisGame++;
                var main = Camera.Main;
                var at = main.IsAlive() ? main.ViewportToWorldPoint(new Vector3(0.25f, 0.15f, 5f)) : Vector3.zero;
                ShowMessagePopUp(at, "Combo Unlocked!", msgPopups is null || msgPopups.Count == 0);
                var stored = NUM_COMBOS_UNLOCKED_KEY.Load();
                var n = stored is not null && int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var had) ? had + 1 : 1;
                n.ToString(CultureInfo.InvariantCulture).Save(NUM_COMBOS_UNLOCKED_KEY);
                if (n == numCombosThatCanBeUnlocked)
                {
                    Award(Achievements.AllTricksAllCrowds);
                }

                break;
            case PXComboSequence.LocationComboInclusion.YesUnlockable:
                Award(Achievements.OldTrickNewCrowd);
                if (combo.m_Posture == PXComboSequence.ComboPosture.Ground)
                {
                    Award(Achievements.GroundTrickNewCrowd);
                }

                break;
            default:
                break;
        }
    }

    private IEnumerator ClearCamTransLater()
    {
        yield return new WaitSeconds(5f * Clock.FixedDeltaTime);
        canCamTrans = false;
    }

    // The camera's moment of freedom after each combo, on one routine played again and again; a second
    // one, while the first still waits, runs as an iterator of its own.
    private Routine? _camTransRoutine;
    private CamTransClear? _camTransSteps;

    // The routine the first combo's success runs, made with the show.
    private void PrepareCamTrans()
    {
        if (_camTransRoutine is null)
        {
            _camTransSteps ??= new CamTransClear(this);
            _camTransRoutine = PrepareRoutine(_camTransSteps);
        }
    }

    private void StartClearCamTransLater()
    {
        if (_camTransRoutine is not null && RestartRoutine(_camTransRoutine))
        {
            return;
        }

        if (_camTransRoutine is null || _camTransRoutine.IsDone)
        {
            _camTransSteps ??= new CamTransClear(this);
            _camTransSteps.Reset();
            _camTransRoutine = StartRoutine(_camTransSteps);
            return;
        }

        StartRoutine(ClearCamTransLater());
    }

    /// <summary>As <see cref="ClearCamTransLater"/>, rewindable.</summary>
    private sealed class CamTransClear : IEnumerator
    {
        private readonly Pavex _game;
        private readonly WaitSeconds _wait = new(0f);
        private int _at;

        public CamTransClear(Pavex game) => _game = game;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_at++ == 0)
            {
                _wait.Seconds = 5f * Clock.FixedDeltaTime;
                Current = _wait;
                return true;
            }

            Current = null;
            if (_at == 2)
            {
                _game.canCamTrans = false;
            }

            return false;
        }

        public void Reset()
        {
            _at = 0;
            Current = null;
        }
    }

    /// <summary>
    /// A show that ran out of time is evaluated: cheer, points, juggling and consistency awards, the
    /// medal, the stats and the game's end. A game left with time on the clock is only aborted.
    /// </summary>
    public override void OnPlayingEnd()
    {
        sound.OrNull()?.Stop("TenSecondsLeft");
        var clock = m_TrackControl.IsAlive() && m_TrackControl.m_Player is not null ? m_TrackControl.GetTimeRemaining() : 0;
        DestroyGestures(false);
        if (clock > 0)
        {
            scoreManager.AbortGame();
            return;
        }

        var points = GetPoints();
        var t = tweak;
        var bronze = t is not null && m_CurrentLevel >= 0 ? PavexVariables.At(t.m_BronzePointThresholds, m_CurrentLevel) : bronzeMinScore;
        sound.OrNull()?.Play(points < bronze ? "CheerQuiet" : "CheerLoud", 1f, 1f);
        if (points >= 25000)
        {
            Award(Achievements.CityCrew);
        }
        else if (points >= 17500)
        {
            Award(Achievements.HoodCrew);
        }
        else if (points >= 10000)
        {
            Award(Achievements.StreetCrew);
        }

        // With no ring judged the ratio is no number, which is not above 0.75, while none missed counts as
        // all hit. A show cannot run out its clock that way: the clock runs only once the launch is taken,
        // and from then on the figure's juggling makes rings that are hit or missed.
        if ((float)jugglesHit / jugglesShown > 0.75f)
        {
            Award(Achievements.SkilledJuggler);
        }

        if (jugglesHit == jugglesShown)
        {
            Award(Achievements.MasterJuggler);
        }

        if (numFlubs == 0)
        {
            Award(Achievements.Consistent);
        }

        scoreManager.AwardMedal(GetMedal());
        var hub = PXGestureManager.Existing;
        scoreManager.SetStat("Best Streak", hub.IsAlive() ? hub.m_BestInputStreak : 0);
        string[] tiers = ["Time in Danger", "Time in Easy", "Time in Medium", "Time in Hard", "Time in Overflow"];
        for (var i = 0; i < tiers.Length; i++)
        {
            scoreManager.SetStat(tiers[i], timeInTiers[i].ToString("F1", CultureInfo.InvariantCulture));
        }

        scoreManager.EndGame();
        if (scoreManager.GetMedalCount(GameName, MedalLevel.SILVER) >= 5)
        {
            Award(Achievements.SilverStyle);
        }

        if (scoreManager.GetMedalCount(GameName, MedalLevel.GOLD) >= 5)
        {
            Award(Achievements.GoldStyle);
        }
    }
}
