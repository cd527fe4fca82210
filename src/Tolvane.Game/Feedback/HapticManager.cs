using System.Diagnostics.CodeAnalysis;
using Tolvane.Engine.Core;
using Tolvane.Game.Data;

namespace Tolvane.Game.Feedback;

/// <summary>The game's vibrations: maps feedback kinds onto pulses and honours the vibration setting.</summary>
public sealed class HapticManager : Component
{
    public enum Type { Select = 0, Light = 1, Midium = 2, Heavy = 3, Success = 4, Warning = 5, Error = 6 }

    protected override void Awake() => Engine.Services.Set(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Engine.Services.Find<HapticManager>(), this)) Engine.Services.Set<HapticManager>(null);
    }

    /// <summary>Plays through the scene's haptic manager; without one (a tool scene) nothing vibrates.</summary>
    public static void Play(Type type) => ThreadEngine.Current.Services.Find<HapticManager>()?.PlayImmediately(type);

    [SuppressMessage("Performance", "CA1822", Justification = "The manager's message: Play finds the running instance and sends it.")]
    public void PlayImmediately(Type type)
    {
        if (!UserDataUtil.IsHapticOn()) return;
        switch (type)
        {
            case Type.Select: HapticFeedback.PlaySelection(); break;
            case Type.Light: HapticFeedback.PlayHapticVibration(HapticFeedback.ImpactFeedback.Light); break;
            case Type.Midium: HapticFeedback.PlayHapticVibration(HapticFeedback.ImpactFeedback.Midium); break;
            case Type.Heavy: HapticFeedback.PlayHapticVibration(HapticFeedback.ImpactFeedback.Heavy); break;
            case Type.Success: HapticFeedback.PlayNotification(HapticFeedback.NotificationFeedback.Success); break;
            case Type.Warning: HapticFeedback.PlayNotification(HapticFeedback.NotificationFeedback.Warning); break;
            case Type.Error: HapticFeedback.PlayNotification(HapticFeedback.NotificationFeedback.Error); break;
        }
    }
}

/// <summary>Put on a button whose click should tick: a light tap, whatever the vibration setting.</summary>
public sealed class ButtonHandler : Component
{
    [SuppressMessage("Performance", "CA1822", Justification = "A button's click listener, wired to this component.")]
    public void Haptic() => HapticFeedback.PlayHapticVibration(HapticFeedback.ImpactFeedback.Light);
}
