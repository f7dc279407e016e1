namespace Wheelaway.Runner;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;

/// <summary>One power-up in effect on the run screen: its picture and a bar of the time it has left.</summary>
public class PowerupIcon : Component
{
    [Describe("the power-up the icon stands for; set by the run screen")] public Consumable? linkedConsumable;
    [Describe("shows the power-up's picture")] public Image? icon;
    [Describe("the time left, from 1 down to 0")] public Slider? slider;

    protected override void Start()
    {
        if (icon != null && linkedConsumable != null) icon.sprite = linkedConsumable.icon;
    }

    protected override void Update()
    {
        var c = linkedConsumable;
        if (slider == null || c == null || !c.IsAlive) return;
        // A power-up without a duration is over at once; its bar is empty rather than undefined.
        slider.value = c.duration > 0f ? 1.0f - c.timeActive / c.duration : 0f;
    }
}
