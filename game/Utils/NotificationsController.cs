using System.Collections;
using System.Globalization;
using Loom;

namespace Utils
{
    /// <summary>Local reminder notifications on the game's one channel.</summary>
    public static class NotificationsController
    {
        public const string ChannelId = "brantic";
        public const string ChannelName = "Velmora";
        public const string ChannelDescription = "Generic notifications";
        public const string SmallIcon = "icon_0";
        public const string LargeIcon = "icon_1";

        public static readonly string[] TextKeys = ["notification_1", "notification_2", "notification_3", "notification_4"];
        public static readonly int[] ReminderDays = [1, 3, 5, 7];

        private static readonly Random Random = new();

        /// <summary>The local time reminders count from (tests give their own clock).</summary>
        internal static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

        public static void ScheduleNotificationForWeek()
        {
            foreach (var days in ReminderDays)
            {
                ScheduleCustomNotification(GetRandomGenericNotificationText(), TimeSpan.FromDays(days), out _);
            }
        }

        public static void ScheduleNextDayNotification() => ScheduleCustomNotification(GetRandomGenericNotificationText(), TimeSpan.FromDays(1), out _);

        public static void ScheduleCustomNotification(string text, TimeSpan delay, out string id)
        {
            var channel = EnsureChannel();
            var notification = new LocalNotification(null, text, SmallIcon, LargeIcon, LocalNow() + delay);
            id = LocalNotifications.SendNotification(notification, channel).ToString(CultureInfo.InvariantCulture);
        }

        public static void ClearAllNotification() => LocalNotifications.CancelAllNotifications();

        public static void ClearNotification(string id)
        {
            if (int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                LocalNotifications.CancelNotification(number);
            }
        }

        /// <summary>On this platform no permission is asked: the answer is granted at once.</summary>
        public static IEnumerator RequestAuthorization(Action<bool> finished)
        {
            finished?.Invoke(true);
            yield break;
        }

        public static bool HavePermission() => true;

        public static bool IsAuthorized() => true;

        public static string GetRandomGenericNotificationText() => GameTexts.Get(TextKeys[Random.Next(TextKeys.Length)]);

        // The channel is registered whenever the platform does not list it, not only when it lists none at all: a
        // device that lost or never had the channel would otherwise get notifications on a channel that is not there.
        private static string EnsureChannel()
        {
            var listed = LocalNotifications.GetNotificationChannels().FirstOrDefault(c => c.Id == ChannelId);
            if (listed is not null)
            {
                return listed.Id;
            }

            LocalNotifications.RegisterNotificationChannel(new NotificationChannel(ChannelId, ChannelName, ChannelDescription, 4, false, false, false, false, 0, null));
            return ChannelId;
        }
    }
}
