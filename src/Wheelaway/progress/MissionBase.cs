using System.Globalization;

namespace Wheelaway.Progress;

using Wheelaway.Platform.Core;

/// <summary>
/// A goal the player pursues over one or several runs. Its stored state is <see cref="progress"/>,
/// <see cref="max"/> and <see cref="reward"/> (with its type in front); the working fields of the
/// kinds are set again at every run start.
/// </summary>
public abstract class MissionBase
{
    /// <summary>The mission kinds. The numbers are stored in the save file.</summary>
    public enum MissionType
    {
        SINGLE_RUN = 0,
        PICKUP = 1,
        OBSTACLE_JUMP = 2,
        SLIDING = 3,
        MULTIPLIER = 4,
        /// <summary>The number of kinds, not a kind.</summary>
        MAX = 5,
    }

    public float progress;
    public float max;
    public int reward;

    /// <summary>Progress is not capped, so a mission stays complete once it got there.</summary>
    public bool isComplete => progress / max >= 1;

    public virtual bool HaveProgressBar() => true;

    /// <summary>Draws the target and the reward of a new mission.</summary>
    public abstract void Created();
    public abstract MissionType GetMissionType();
    public abstract string GetMissionDesc();
    /// <summary>At the start of each new run (not when a run continues after a second chance).</summary>
    public abstract void RunStart(IMissionRun manager);
    /// <summary>In every frame in which the track moves.</summary>
    public abstract void Update(IMissionRun manager);
    /// <summary>The run's coin counter went up (a coin picked up, or coins a power-up gave the run).</summary>
    public virtual void RunCoinsGained(int amount)
    {
    }

    public void Serialize(BinaryWriter w)
    {
        w.Write(progress);
        w.Write(max);
        w.Write(reward);
    }

    public void Deserialize(BinaryReader r)
    {
        progress = r.ReadSingle();
        max = r.ReadSingle();
        reward = r.ReadInt32();
    }

    /// <summary>A new, empty mission of that kind, or null for a number that is no kind.</summary>
    public static MissionBase? GetNewMissionFromType(MissionType type) => type switch
    {
        MissionType.SINGLE_RUN => new SingleRunMission(),
        MissionType.PICKUP => new PickupMission(),
        MissionType.OBSTACLE_JUMP => new BarrierJumpMission(),
        MissionType.SLIDING => new SlidingMission(),
        MissionType.MULTIPLIER => new MultiplierMission(),
        _ => null,
    };

    /// <summary>Picks one of the four targets; the reward is its index + 1.</summary>
    protected void PickTarget(float[] targets)
    {
        int i = Rng.Range(0, 4);
        max = targets[i];
        reward = i + 1;
        progress = 0;
    }

    /// <summary>The target as the descriptions show it: a whole number.</summary>
    protected string N => ((int)max).ToString(CultureInfo.InvariantCulture);
}
