using System.Numerics;

namespace Wheelaway.Track;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Runner;

/// <summary>Filling a new segment: its obstacles first, then a line of coins and the rare pickup.</summary>
public partial class TrackManager
{
    const float k_CollectibleSpacing = 1.5f;
    const float k_LaneSearchRadius = 0.4f;
    const int k_ObstacleLayerMask = 1 << 9;
    const int k_LaneCount = 3;

    // Run distance of the last obstacle group placed by a spaced zone.
    float m_LastGroupDistance = float.NegativeInfinity;
    float m_TopSpeed;

    /// <summary>
    /// The speed obstacle gaps are measured at when a zone spaces them in seconds: the run's speed
    /// now, or its top speed so far, or the theme's <see cref="ThemeData.spacingSpeed"/>, whichever
    /// is highest (segments are made well ahead of the runner, who may speed up meanwhile).
    /// </summary>
    public float spacingSpeed => MathF.Max(MathF.Max(m_Speed, m_TopSpeed), m_CurrentThemeData?.spacingSpeed ?? 0f);

    /// <summary>Places one obstacle group at each obstacle position of the segment, then its collectibles.</summary>
    public void SpawnObstacle(TrackSegment segment) => SpawnObstacle(segment, 0f, 0f);

    /// <summary>
    /// Places one obstacle group at each obstacle position of the segment, then its collectibles.
    /// With <paramref name="reactionSeconds"/> above 0, a position whose group would come closer
    /// than that many seconds after the last group placed (at <see cref="spacingSpeed"/>, plus the
    /// way the group comes at the runner, <see cref="Obstacle.ApproachShift"/>) stays empty: its template is drawn, nothing
    /// more. The segment starts at run distance <paramref name="startDistance"/>.
    /// </summary>
    public void SpawnObstacle(TrackSegment segment, float startDistance, float reactionSeconds)
    {
        var possible = segment.possibleObstacles;
        if (possible != null && possible.Length != 0 && segment.obstaclePositions != null)
        {
            float speed = spacingSpeed;
            for (int i = 0; i < segment.obstaclePositions.Length; ++i)
            {
                int pick = Rng.Range(0, possible.Length);
                var template = possible[pick];
                if (reactionSeconds > 0f)
                {
                    // One that comes at the runner closes the gap faster, and needs a longer one.
                    float at = startDistance + MathX.Clamp01(segment.obstaclePositions[i]) * segment.worldLength;
                    float shift = template != null && template.IsAlive ? template.ApproachShift(speed) : 0f;
                    if (at - m_LastGroupDistance < reactionSeconds * speed + shift) continue;
                    m_LastGroupDistance = at;
                }
                if (template != null && template.IsAlive) template.Spawn(segment, segment.obstaclePositions[i]);
            }
        }

        // Afterwards, so the lane search sees the obstacles just placed.
        SpawnCoinAndPowerup(segment);
    }

    /// <summary>The chance per collectible position: 0.0005 more for every whole second since the last power-up.</summary>
    internal static float PowerupChance(float secondsSince) => MathX.Clamp01(MathF.Floor(secondsSince) * 0.5f * 0.001f);

    /// <summary>The chance per collectible position: 0.00005 more for every whole second since the last premium collectible.</summary>
    internal static float PremiumChance(float secondsSince) => MathX.Clamp01(MathF.Floor(secondsSince) * 0.5f * 0.0001f);

    /// <summary>
    /// Walks the segment every 1.5 world units and puts one collectible in the first free lane from
    /// the current one: a power-up, a premium collectible or, mostly, a pooled coin.
    /// </summary>
    public void SpawnCoinAndPowerup(TrackSegment segment)
    {
        int currentLane = Rng.Range(0, k_LaneCount);

        float length = segment.worldLength;
        if (!(length > 0f)) return;

        float powerupChance = PowerupChance(m_TimeSincePowerup);
        float premiumChance = PremiumChance(m_TimeSinceLastPremium);

        for (float d = 0f; d < length; d += k_CollectibleSpacing)
        {
            segment.GetPointAt(d / length, out var pos, out var rot);
            var right = Vector3.Transform(Vector3.UnitX, rot);

            int lane = currentLane;
            bool free = false;
            do
            {
                var testPos = pos + right * (laneOffset * (lane - 1));
                if (!Physics.CheckSphere(testPos, k_LaneSearchRadius, k_ObstacleLayerMask))
                {
                    free = true;
                    break;
                }
                lane = (lane + 1) % k_LaneCount;
            } while (lane != currentLane);

            if (!free) continue;
            currentLane = lane;

            var at = pos + right * (laneOffset * (lane - 1));

            if (Rng.value < powerupChance)
            {
                var list = consumableDatabase?.consumbales;
                int picked = Rng.Range(0, list?.Length ?? 0);
                var powerup = list != null && picked < list.Length ? list[picked] : null;
                // A power-up that may not appear on the track costs this position its collectible.
                if (powerup == null || !powerup.IsAlive || !powerup.canBeSpawned) continue;

                m_TimeSincePowerup = 0f;
                powerupChance = 0f;
                var obj = m_Pools.Get(powerup.sceneObject, at, rot);
                obj?.transform.SetParent(segment.transform, true);
            }
            else if (Rng.value < premiumChance)
            {
                var premium = m_CurrentThemeData?.premiumCollectible;
                if (premium == null || !premium.IsAlive) continue;

                m_TimeSinceLastPremium = 0f;
                premiumChance = 0f;
                var obj = m_Pools.Get(premium, at, rot);
                obj?.transform.SetParent(segment.transform, true);
            }
            else
            {
                var coin = Coin.coinPool?.Get(at, rot);
                coin?.transform.SetParent(segment.collectibleTransform, true);
            }
        }
    }
}
