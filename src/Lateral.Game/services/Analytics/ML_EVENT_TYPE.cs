/*
 * Picks the parameterless event Tracker.LogEventML sends; AnalyticsNames.Text throws for a member
 * without an entry.
 */
namespace Analytics;

public enum ML_EVENT_TYPE
{
    feature_selected_lost_coin_01 = 0,
    feature_selecterd_play_normal_01 = 1,
    feature_selecterd_level_fail_01 = 2,
}
