using System.Buffers.Binary;

namespace Wheelaway.Platform.Bluetooth.Simulated;

using Wheelaway.Platform.Bluetooth.Fitness;
using Wheelaway.Platform.Bluetooth;

/// <summary>
/// A bike's speed and cadence sensor (service "1816"): once a second a CSC Measurement with the
/// cumulative wheel and crank revolutions and the time of their last event, in 1/1024 s. It keeps
/// notifying the same counters while the bike stands still. The crank counter starts close to its
/// wrap, so a short ride crosses it.
/// </summary>
public sealed class SimCscSensor : SimDevice, IPedalled
{
    /// <summary>The wheel's circumference in metres (a 700x25C road wheel).</summary>
    public float wheelCircumference = 2.105f;
    public float notifyInterval = 1f;
    public readonly PedalModel pedals = new(25f);
    /// <summary>Measures the crank (cadence) too.</summary>
    public bool hasCrank = true;
    /// <summary>Measures the wheel (speed) too.</summary>
    public bool hasWheel = true;

    double m_Wheel = 4_000_000_000d, m_Crank = 65_500d;
    ushort m_WheelTime, m_CrankTime;
    double m_Clock;
    float m_NextNotify;

    public SimCscSensor(string name = "Speed Cadence", string address = "F4:12:FA:6C:21:8B") : base(name, address, isBle: true)
    {
        services.Add(new GattService(FitnessUuids.SpeedCadence, [FitnessUuids.CscMeasurement]));
        signalStrength = -75;
    }

    public void PedalFaster(float rpm = 10f) => pedals.PedalFaster(rpm);
    public void PedalSlower(float rpm = 10f) => pedals.PedalSlower(rpm);
    public void StopPedalling() => pedals.StopPedalling();
    public void ToggleCruise() => pedals.ToggleCruise();
    public void SetCruise(bool on) => pedals.SetCruise(on);
    public float pedalCadence => pedals.currentCadence;

    public override void Tick(float seconds)
    {
        if (seconds <= 0) return;
        pedals.Tick(seconds);
        m_Clock += seconds;
        double wheelBefore = Math.Floor(m_Wheel), crankBefore = Math.Floor(m_Crank);
        m_Wheel += pedals.speedKmh / 3.6 / wheelCircumference * seconds;
        m_Crank += (pedals.speedKmh > 0 ? pedals.currentCadence : 0) / 60.0 * seconds;
        // An event's time is when the last whole revolution ended, on the sensor's 1/1024 s clock.
        ushort clock = (ushort)((long)(m_Clock * 1024) & 0xFFFF);
        if (Math.Floor(m_Wheel) > wheelBefore) m_WheelTime = clock;
        if (Math.Floor(m_Crank) > crankBefore) m_CrankTime = clock;

        if (!isConnected) return;
        m_NextNotify -= seconds;
        if (m_NextNotify > 0) return;
        m_NextNotify = notifyInterval;
        Notify(FitnessUuids.SpeedCadence, FitnessUuids.CscMeasurement, Record());
    }

    byte[] Record()
    {
        var b = new byte[1 + (hasWheel ? 6 : 0) + (hasCrank ? 4 : 0)];
        int at = 1;
        if (hasWheel)
        {
            b[0] |= 0x01;
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), (uint)((long)Math.Floor(m_Wheel) & 0xFFFFFFFF));
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at + 4), m_WheelTime);
            at += 6;
        }
        if (hasCrank)
        {
            b[0] |= 0x02;
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), (ushort)((long)Math.Floor(m_Crank) & 0xFFFF));
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at + 2), m_CrankTime);
        }
        return b;
    }
}
