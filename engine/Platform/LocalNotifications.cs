namespace Loom;

public sealed record LocalNotification(string? Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime);

public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);

/// <summary>
/// The desktop's local-notification service: channels and scheduled notifications are kept in lists (for the
/// process, as the device keeps them for the app) and every change is written to the log; nothing is shown.
/// </summary>
public static class LocalNotifications
{
    private static readonly List<NotificationChannel> Channels = new();
    private static readonly List<ScheduledNotification> Scheduled = new();
    private static int _nextId = 1;

    public static IReadOnlyList<NotificationChannel> GetNotificationChannels()
    {
        lock (Scheduled)
        {
            return Channels.ToList();
        }
    }

    public static IReadOnlyList<ScheduledNotification> ScheduledNotifications
    {
        get
        {
            lock (Scheduled)
            {
                return Scheduled.ToList();
            }
        }
    }

    public static void RegisterNotificationChannel(NotificationChannel channel)
    {
        lock (Scheduled)
        {
            Channels.RemoveAll(c => c.Id == channel.Id);
            Channels.Add(channel);
        }

        EngineLog.Info($"Notifications: channel \"{channel.Id}\" ({channel.Name}) registered.");
    }

    /// <summary>Schedules a notification on a registered channel; answers its identifier, or -1 for an unknown channel.</summary>
    public static int SendNotification(LocalNotification notification, string channelId)
    {
        int id;
        lock (Scheduled)
        {
            if (Channels.All(c => c.Id != channelId))
            {
                EngineLog.Warning($"Notifications: no channel \"{channelId}\"; the notification \"{notification.Text}\" was not scheduled.");
                return -1;
            }

            id = _nextId++;
            Scheduled.Add(new ScheduledNotification(id, channelId, notification));
        }

        EngineLog.Info($"Notifications: #{id} on \"{channelId}\" at {notification.FireTime:yyyy-MM-dd HH:mm}: {notification.Text}");
        return id;
    }

    public static void CancelAllNotifications()
    {
        int count;
        lock (Scheduled)
        {
            count = Scheduled.Count;
            Scheduled.Clear();
        }

        EngineLog.Info($"Notifications: {count} scheduled notification(s) cancelled.");
    }

    public static bool CancelNotification(int id)
    {
        bool removed;
        lock (Scheduled)
        {
            removed = Scheduled.RemoveAll(n => n.Id == id) > 0;
        }

        if (removed)
        {
            EngineLog.Info($"Notifications: #{id} cancelled.");
        }

        return removed;
    }

    /// <summary>Forgets channels and notifications (tests start from a fresh device).</summary>
    public static void Reset()
    {
        lock (Scheduled)
        {
            Channels.Clear();
            Scheduled.Clear();
        }
    }
}
