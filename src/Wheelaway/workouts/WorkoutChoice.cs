namespace Wheelaway.Workouts;

using Wheelaway.Platform.Core;
using Wheelaway.Progress;

/// <summary>
/// The plan chosen for the next runs: one of the catalogue's, kept by its name in the settings as
/// soon as it changes. A kept name the catalogue no longer has is the free ride.
/// </summary>
public sealed class WorkoutChoice
{
    readonly GameSettings m_Settings;
    int m_Index;

    public readonly IReadOnlyList<WorkoutPlan> plans;

    public WorkoutChoice(IReadOnlyList<WorkoutPlan> plans, GameSettings settings)
    {
        this.plans = plans.Count > 0 ? plans : new[] { WorkoutPlan.FreeRide };
        m_Settings = settings;
        m_Index = IndexOf(settings.workout);
    }

    public WorkoutPlan selected => plans[m_Index];
    public int index => m_Index;
    public int maxHeartRate => m_Settings.HeartRateMaximum();

    /// <summary>Raised after the choice changed.</summary>
    public event Action? Changed;

    int IndexOf(string name)
    {
        for (int i = 0; i < plans.Count; i++)
            if (string.Equals(plans[i].name, name, StringComparison.OrdinalIgnoreCase)) return i;
        // The name stays in the settings (the plan's file may come back) until the rider chooses another.
        if (name.Length > 0) Log.Warning($"The settings chose the workout \"{name}\", which is not among the workouts; the free ride is chosen");
        for (int i = 0; i < plans.Count; i++)
            if (plans[i].isFreeRide) return i;
        return 0;
    }

    /// <summary>The next plan (<paramref name="step"/> 1) or the one before (-1), round the list; saved at once.</summary>
    public void Move(int step)
    {
        int n = plans.Count;
        Choose(((m_Index + step) % n + n) % n);
    }

    public void Choose(int index)
    {
        if (index < 0 || index >= plans.Count) return;
        m_Index = index;
        if (m_Settings.workout != selected.name)
        {
            m_Settings.workout = selected.name;
            m_Settings.Save();
        }
        Changed?.Invoke();
    }
}
