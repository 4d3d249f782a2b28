/*
 * Turns the hits of a game into points, extra time, streaks, rewards and achievements. A special's
 * hit enters at OnSpecialHit, which applies the reward, scores through ShowPointPopUp and then
 * counts the prop towards its award. Both point pop-ups draw from _popUpPool and end either in
 * m_PopUps or back in the pool. The hit counters are zeroed when play begins, so their awards
 * count within one game. AwardEndOfGame is called from OnPlayingEnd once no whole second is left,
 * and reads those counters, the score and the extended clock.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>Shots and hits, points times the multiplier with their pop-ups, the streak, rewards, special hits and the awards.</summary>
public partial class BalconyShot
{
    /// <summary>
    /// Also bounds the multiplier texts prepared at the intro, so raising it lengthens that
    /// preparation too.
    /// </summary>
    public const int MAX_MULTIPLIER = 5;
    /// <summary>
    /// The streak bar's value for an empty meter; a full one gives 0.07 + 0.86 = 0.93.
    /// </summary>
    public const float METER_BASE = 0.07f;
    public const float METER_RANGE = 0.86f;

    public int GetStreak() => m_Streak;

    public void OnShotTaken() => m_ShotsTaken++;

    public void OnShotHit(int floor, int ballId)
    {
        _ = ballId;
        m_ShotsHit++;
        // The award is tested only on a hit of the highest floor: it needs the eighth such hit
        // with at least ten shots taken. The condition stays true afterwards, so later penthouse
        // hits call Award again.
        if (GetSpawner().OrNull() is { } spawner && floor == spawner.HighestFloor)
        {
            m_PenthouseHits++;
            if (m_PenthouseHits > 7 && m_ShotsTaken > 9)
            {
                Award(Achievements.HighShooter);
            }
        }
    }

    // ---- points and pop-ups ------------------------------------------------------------------

    /// <summary>Points times the multiplier to the score, seconds to the clock, and a pop-up merged into an older one it lands on.</summary>
    public void ShowPointPopUp(int points, int time, string? comment, Vector3 position)
    {
        var worth = points * m_Multiplier;
        AddPoints(worth);
        // Seconds are not multiplied. The end of play is tested as stateTime against this length,
        // so adding here moves the end back directly.
        m_CurrentGameLength += time;
        _lastColor = NextColor(_lastColor, m_PopUpTextColors, m_PopUpBckgndColors);
        var popUp = _popUpPool.Take();
        // The pop-up is filled before the overlap test because Overlaps compares finished pop-ups.
        // The colour has moved on by then, even if this one is merged away.
        if (popUp is null)
        {
            popUp = new BSPopUp(this, worth, time, comment, position, m_PopUpTextColors[_lastColor], m_PopUpBckgndColors[_lastColor]);
        }
        else
        {
            popUp.SetPoint(this, worth, time, comment, position, m_PopUpTextColors[_lastColor], m_PopUpBckgndColors[_lastColor]);
        }

        foreach (var shown in m_PopUps)
        {
            if (shown.Overlaps(popUp))
            {
                shown.Absorb(popUp);
                popUp.Hide();
                _popUpPool.Give(popUp);
                // Leaving here keeps the pop-up out of m_PopUps; listed as well as pooled, it
                // could be refilled for another hit while still shown.
                return;
            }
        }

        m_PopUps.Add(popUp);
    }

    /// <summary>The streak bonus is counted even when its pop-up would land on a shown one and is dropped.</summary>
    public void ShowStreakPointPopUp(int points, int streak)
    {
        var worth = points * m_Multiplier;
        AddPoints(worth);
        _lastStreakColor = NextColor(_lastStreakColor, m_PopUpTextColors, m_PopUpBckgndColors);
        var popUp = _popUpPool.Take();
        if (popUp is null)
        {
            popUp = new BSPopUp(this, worth, streak, m_PopUpTextColors[_lastStreakColor], m_PopUpBckgndColors[_lastStreakColor]);
        }
        else
        {
            popUp.SetStreak(this, worth, streak, m_PopUpTextColors[_lastStreakColor], m_PopUpBckgndColors[_lastStreakColor]);
        }

        foreach (var shown in m_PopUps)
        {
            if (shown.Overlaps(popUp))
            {
                popUp.Hide();
                _popUpPool.Give(popUp);
                return;
            }
        }

        m_PopUps.Add(popUp);
    }

    /// <summary>
    /// Reached from UpdatePlayingHUD when the multiplier has changed and is above 1. The one badge
    /// lives in m_MultiPopUp, outside m_PopUps, so point pop-ups are not tested for overlap with
    /// it.
    /// </summary>
    public void ShowMultiplierPopUp(int multiplier)
    {
        sound.OrNull()?.Play("GotMultiplier", 1f, 1f);
        _lastMultiplierColor = NextColor(_lastMultiplierColor, m_MultiplierTextColors, m_MultiplierBckgndColors);

        // The badge shown is filled anew (its old content hidden first), not replaced.
        var badge = m_MultiPopUp ?? _popUpPool.Take();
        if (badge is null)
        {
            m_MultiPopUp = new BSPopUp(this, multiplier, m_MultiplierTextColors[_lastMultiplierColor], m_MultiplierBckgndColors[_lastMultiplierColor]);
        }
        else
        {
            badge.Hide();
            badge.SetMultiplier(this, multiplier, m_MultiplierTextColors[_lastMultiplierColor], m_MultiplierBckgndColors[_lastMultiplierColor]);
            m_MultiPopUp = badge;
        }
    }

    public void RaiseMultiplier()
    {
        if (m_Multiplier > MAX_MULTIPLIER - 1)
        {
            return;
        }

        m_Multiplier++;
        // The stat starts a game at 0 while the multiplier itself starts at 1, so the first raise
        // writes 2.
        scoreManager.SetStat(nameof(Reward.Multiplier), m_Multiplier);
        // Shows the badge at once: the HUD update compares the multiplier with the last one shown.
        UpdatePlayingHUD();
    }

    // ---- streak ------------------------------------------------------------------------------

    public void IncrementStreak(SoccerBall? ball)
    {
        m_Streak++;
        m_BestStreak = Math.Max(m_BestStreak, m_Streak);
        // The meter is full at a streak of 10: a streak of 4 gives 0.4, and the bar 0.07 + 0.86 *
        // 0.4 = 0.414.
        UpdateMeter(Math.Min(m_Streak / 10f, 1f));
        var bonus = tweak.OrNull()?.StreakBonus(m_Streak) ?? 0;
        if (bonus > 0)
        {
            // The ball tracks the plain bonus; the multiplier is applied only in the pop-up call
            // that adds to the score.
            ball.OrNull()?.TrackPoints(bonus);
            ShowStreakPointPopUp(bonus, m_Streak);
        }
    }

    /// <summary>Ends the streak; true when a streak of 3 or more was lost in a game still running.</summary>
    public bool ResetStreak(bool bForce)
    {
        // Unless forced, a streak can end only while shots can still be taken; once the clock has
        // run out it is left as it stands.
        if (!bForce && !(IsPlayingState() && stateTime < m_CurrentGameLength))
        {
            return false;
        }

        // Writes the best streak of the game, not the one just ended. Shorter streaks leave the
        // stat at the 1 set when play began.
        if (m_Streak >= 2)
        {
            scoreManager.SetStat("Best Streak", m_BestStreak);
        }

        // Must be worked out before m_Streak is zeroed below.
        var lost = !IsGameOver() && m_Streak >= 3;
        if (lost)
        {
            sound.OrNull()?.Play("StreakFail", 1f, 1f);
        }

        UpdateMeter(0f);
        m_Streak = 0;
        return lost;
    }

    public void UpdateMeter(float amount)
    {
        if (UIBalconyShotHUD.IsReady)
        {
            UIBalconyShotHUD.Instance.OrNull()?.SetStreakBar(METER_BASE + (METER_RANGE * Math.Clamp(amount, 0f, 1f)));
        }
    }

    // ---- rewards and specials ------------------------------------------------------------------

    /// <summary>Applies the reward and answers the key of its pop-up comment, or none.</summary>
    public string? GetReward(Reward reward)
    {
        var launcher = GetLauncher();
        switch (reward)
        {
            case Reward.Multiplier:
                RaiseMultiplier();
                // No comment key, because the multiplier badge announces this reward itself.
                return null;
            case Reward.TripleShot:
                launcher.OrNull()?.ActivateTripleShot();
                // Without a live launcher nothing is activated, and the null lets the caller fall
                // back to the special's own comment.
                return launcher is null ? null : "MultiShot";
            case Reward.FireShot:
                launcher.OrNull()?.ActivateFireShot();
                return launcher is null ? null : "FireShot";
            case Reward.RapidFire:
                launcher.OrNull()?.ActivateRapidFire();
                return launcher is null ? null : "RapidFire";
            case Reward.SplitShot:
                launcher.OrNull()?.ActivateSplitShot();
                return launcher is null ? null : "SplitShot";
            default:
                return null;
        }
    }

    public void OnSpecialHit(SpecialType type, SoccerBall? ball, Vector3 position)
    {
        var points = tweak.OrNull()?.SpecialPoints(type) ?? 0;
        // Runs before the points are scored, so a multiplier reward already counts for its own
        // hit: at 2, a special worth 100 adds 300.
        var comment = GetReward(tweak.OrNull()?.SpecialReward(type) ?? Reward.None) ?? GotKey(type);
        ball.OrNull()?.TrackPoints(points);
        ShowPointPopUp(points, 0, comment, position);
        // Types without a case, such as Clothing or Trashcan, score and reward but count towards
        // no award.
        switch (type)
        {
            case SpecialType.Balloon:
                OnBalloonHit(ball.OrNull()?.m_BallID ?? 0);
                break;
            case SpecialType.FlowerPot:
            case SpecialType.Bottle:
            case SpecialType.Cactus:
            case SpecialType.RealFlowerPot:
                OnVaseHit();
                break;
            case SpecialType.Bird:
                OnCrowHit();
                break;
            case SpecialType.Car:
                OnCarHit();
                break;
        }
    }

    // The comment keys of the specials ("GotBalloon"...), made with the game rather than on every hit.
    private readonly string?[] _gotKeys = MakeGotKeys();

    private static string?[] MakeGotKeys()
    {
        var types = Enum.GetValues<SpecialType>();
        // Sized by the highest enum value plus one, so the value can be the index; a gap in the
        // numbering would stay null and be handled by GotKey.
        var keys = new string?[types.Max(t => (int)t) + 1];
        foreach (var t in types)
        {
            keys[(int)t] = "Got" + t;
        }

        return keys;
    }

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so one comparison rejects both
    /// ends; a value outside the table gets its key built on the spot.
    /// </summary>
    private string GotKey(SpecialType type) => ((uint)type < (uint)_gotKeys.Length ? _gotKeys[(int)type] : null) ?? "Got" + type;

    public void OnBalloonHit(int ballId)
    {
        _ = ballId;
        m_BalloonsHit++;
        // Exact counts, so each award is given once as the count passes it; the fifth and seventh
        // balloons give none.
        switch (m_BalloonsHit)
        {
            case 4:
                Award(Achievements.BalloonPopper);
                break;
            case 6:
                Award(Achievements.BalloonEnemy);
                break;
            case 8:
                Award(Achievements.BalloonNemesis);
                break;
        }
    }

    public void OnBottleHit() => OnVaseHit();

    /// <summary>
    /// Flower pots, bottles and cacti share this one count, so any mix of ten earns the award.
    /// </summary>
    public void OnVaseHit()
    {
        if (++m_VasesHit == 10)
        {
            Award(Achievements.BreakerofPots);
        }
    }

    public void OnCarHit()
    {
        if (++m_CarsHit == 2)
        {
            Award(Achievements.Doubleshot);
        }
    }

    public void OnCrowHit()
    {
        if (++m_CrowsHit == 12)
        {
            Award(Achievements.ScareCrow);
        }
    }

    /// <summary>
    /// The achievement crosses over by number alone, so renumbering the Achievements enum would
    /// award a different one.
    /// </summary>
    public void Award(Achievements achievement) => scoreManager.AwardAchievement((PluginManager.eAchievement)(int)achievement, false);

    // ---- end of the game -------------------------------------------------------------------------

    /// <summary>The awards of a game whose clock ran out, then the medal and the end of the score manager's game.</summary>
    public void AwardEndOfGame()
    {
        // Keeps the division below from a zero divisor, and a game without a shot from earning
        // RoomForImprovement for its zero hits.
        if (m_ShotsTaken > 0)
        {
            // The cast matters: in whole numbers 8 / 10 would be 0. As floats it just reaches the
            // limit.
            if ((float)m_ShotsHit / m_ShotsTaken >= 0.8f)
            {
                Award(Achievements.SkilledShooter);
            }

            // Explosions and split balls hit without a shot of their own, so a perfect game may pass the count.
            if (m_ShotsTaken >= 10 && m_ShotsHit >= m_ShotsTaken)
            {
                Award(Achievements.MasterShooter);
            }

            if (m_ShotsTaken > 9 && m_PenthouseHits >= m_ShotsTaken)
            {
                Award(Achievements.HighKickMaster);
            }

            if (m_ShotsHit == 0)
            {
                Award(Achievements.RoomForImprovement);
            }
        }

        var points = GetPoints();
        // The level's bronze threshold picks the cheer, with bronzeMinScore in its place when the
        // level has no statistics.
        sound.OrNull()?.Play(points < (stats.OrNull()?.m_BronzePointThreshold ?? bronzeMinScore) ? "CheerQuiet" : "CheerLoud", 1f, 1f);
        // Only the highest tier reached is awarded: 12000 points give VistaCrew and not
        // BalconyViewCrew.
        if (points >= 15000)
        {
            Award(Achievements.PenthouseCrew);
        }
        else if (points >= 10000)
        {
            Award(Achievements.VistaCrew);
        }
        else if (points >= 5000)
        {
            Award(Achievements.BalconyViewCrew);
        }

        if (tweak is not null)
        {
            // The seconds won during play on top of the starting length. The two tests are
            // independent, so 22 seconds earn both awards.
            var extension = m_CurrentGameLength - tweak.m_GameLength;
            if (extension >= 15f)
            {
                Award(Achievements.ClockTimer);
            }

            if (extension >= 20f)
            {
                Award(Achievements.ClockMaster);
            }
        }

        scoreManager.AwardMedal(GetMedal());
        scoreManager.EndGame();
        // Asked after the medal is awarded and the game ended, so the counts are not read ahead of
        // this game's result. More than 4 means at least five medals.
        if (scoreManager.GetMedalCount(GameName, MedalLevel.SILVER) > 4)
        {
            Award(Achievements.SilverStandard);
        }

        if (scoreManager.GetMedalCount(GameName, MedalLevel.GOLD) > 4)
        {
            Award(Achievements.GoldStandard);
        }
    }

    /// <summary>The last index plus one, modulo the shorter of the two tables.</summary>
    private static int NextColor(int last, Color[] text, Color[] back)
    {
        // The shorter table sets the cycle, so one index fits both; the floor of 1 avoids a modulo
        // by zero.
        var n = Math.Max(1, Math.Min(text.Length, back.Length));
        // With four colours, 3 is followed by 0. The stored indices start at 0, so the first
        // pop-up takes colour 1.
        return (last + 1) % n;
    }
}
