/*
 * Selects which user property is set; each member needs a text in AnalyticsNames.
 */
namespace Analytics;

public enum USER_PROPERTIES_TYPE
{
    unlock_level = 0,
    time_play = 1,
}
