/*
 * Carries one notification channel's settings; LocalNotifications keeps only the latest registered
 * for an Id.
 */
namespace Loom;

public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    int Importance,
    bool CanShowBadge,
    bool EnableLights,
    bool EnableVibration,
    bool CanBypassDnd,
    int LockScreenVisibility,
    long[]? VibrationPattern);
