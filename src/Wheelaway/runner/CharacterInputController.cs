using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>
/// The runner's controller: lanes, jumps and slides, and the run's counters. This is the surface the
/// track works with; the movement itself comes with the runner.
/// </summary>
public class CharacterInputController : Component
{
    public TrackManager? trackManager;
    public Character? character;
    public CharacterCollider? characterCollider;
    public Consumable? inventory;

    public int m_Coins;
    public int m_Premium;
    public bool m_IsInvincible;
    public bool m_Jumping;
    public bool m_Sliding;

    public int coins { get => m_Coins; set => m_Coins = value; }
    public int premium { get => m_Premium; set => m_Premium = value; }
    public bool isJumping => m_Jumping;
    public bool isSliding => m_Sliding;

    public void Init() { }
    public void Begin() { }
    public void StartRunning() { }
    public void End() { }
}
