namespace Wheelaway.Flow;

/// <summary>
/// A rule of a run: the run state calls it when a run (or a second chance) starts, at the end of
/// every tick, two seconds after death, and when the run state is left. The plain modifier changes nothing.
/// </summary>
public class Modifier
{
    public virtual void OnRunStart(GameState state) { }

    public virtual void OnRunTick(GameState state) { }

    /// <summary>The run state is left (game over, back to the loadout, the scene closed).</summary>
    public virtual void OnRunStop(GameState state) { }

    /// <summary>True lets the run state end the run as usual (popup or game over); false: the modifier took care of it.</summary>
    public virtual bool OnRunEnd(GameState state) => true;
}

/// <summary>A run that ends once the runner has covered <see cref="distance"/>, then goes back to the loadout.</summary>
public class LimitedLengthRun : Modifier
{
    public float distance;

    public LimitedLengthRun(float distance) => this.distance = distance;

    public override void OnRunTick(GameState state)
    {
        var track = state.trackManager;
        if (track == null || track.characterController == null) return;
        if (track.worldDistance >= distance) track.characterController.currentLife = 0;
    }

    public override bool OnRunEnd(GameState state)
    {
        state.QuitToLoadout();
        return false;
    }
}

/// <summary>A run on the track of the week: the same layout for everyone during the same week of the year.</summary>
public class SeededRun : Modifier
{
    const int k_DaysInAWeek = 7;

    int m_Seed;

    public SeededRun() => m_Seed = DateTime.Now.DayOfYear / k_DaysInAWeek;

    public override void OnRunStart(GameState state)
    {
        if (state.trackManager != null) state.trackManager.trackSeed = m_Seed;
    }

    public override bool OnRunEnd(GameState state)
    {
        state.QuitToLoadout();
        return false;
    }
}

/// <summary>A run with a single life: whatever would give more is cut back to one.</summary>
public class SingleLifeRun : Modifier
{
    public override void OnRunTick(GameState state)
    {
        var runner = state.trackManager?.characterController;
        if (runner != null && runner.currentLife > 1) runner.currentLife = 1;
    }

    public override bool OnRunEnd(GameState state)
    {
        state.QuitToLoadout();
        return false;
    }
}
