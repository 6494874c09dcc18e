/*
 * Reports events that are not bound to a running level: windows, guides, videos, and game-defined
 * ones such as skins, tasks, items and activities. Window, guide and video methods take a record
 * from Fresh, fill it and pass it to OnNewEvent, provided isUseNewReport is on; the remaining
 * methods forward a record the caller has filled. Guides also have counters in the SDK's cached
 * data, which ReportGuide raises and saves. Videos take their level and mode from the manager's
 * current state rather than from arguments.
 */
using System.Globalization;
using Velk.Engine;
using ZELSDK.CashData;
using ZELSDK.NewReport.JsonProperties;
using CashDataRecord = ZELSDK.CashData.CashData;

namespace ZELSDK;

public sealed partial class ReportManager
{
    public void NewReportOpenUI(string UIName, string? UImode, string? LastUIName, string? LastUIMode)
    {
        if (!isUseNewReport)
            return;
        ui_open record = Fresh<ui_open>();
        record.ui_name = UIName;
        // A null or empty argument leaves the field as Fresh returned it, so null is not written
        // into the record.
        if (!string.IsNullOrEmpty(UImode))
            record.mode_name = UImode;
        if (!string.IsNullOrEmpty(LastUIName))
            record.ui_name_last = LastUIName;
        OnNewEvent(record);
    }

    /// <summary><paramref name="_duration"/> is not part of the record.</summary>
    public void NewReportCloseUI(string UIName, int _duration, string? UImode)
    {
        if (!isUseNewReport)
            return;
        ui_close record = Fresh<ui_close>();
        record.ui_name = UIName;
        if (!string.IsNullOrEmpty(UImode))
            record.mode_name = UImode;
        OnNewEvent(record);
    }

    /// <summary>
    /// Starts count in a list of their own, so repeated starts do not raise the number sent with a
    /// completion or skip.
    /// </summary>
    public void NewReportGuideStart(int guide_id, string? guideModule, int mode_level) =>
        ReportGuide<guide_start>(CashDataUtility.SDKCashData.StartguideCount, guide_id, guideModule, mode_level);

    // A completion and a skip of the same guide share one counter.
    public void NewReportGuideComplete(int guide_id, string? guideModule, int mode_level) =>
        ReportGuide<guide_complete>(CashDataUtility.SDKCashData.CompleteguideCount, guide_id, guideModule, mode_level);

    public void NewReportGuideSkip(int guide_id, string? guideModule, int mode_level) =>
        ReportGuide<guide_skip>(CashDataUtility.SDKCashData.CompleteguideCount, guide_id, guideModule, mode_level);

    /// <summary>
    /// Fresh runs as the argument, before ReportVideo tests isUseNewReport. The video methods
    /// differ only in the record class, from which T is inferred.
    /// </summary>
    public void NewReportVideoUnable(string video_name) => ReportVideo(Fresh<video_unable>(), video_name);

    public void NewReportVideoNoAds(string video_name) => ReportVideo(Fresh<video_noAds>(), video_name);

    public void NewReportVideoShow(string video_name) => ReportVideo(Fresh<video_show>(), video_name);

    public void NewReportVideoClick(string video_name) => ReportVideo(Fresh<video_click>(), video_name);

    public void NewReportVideoSuccess(string video_name) => ReportVideo(Fresh<video_success>(), video_name);

    public void NewReportVideoFail(string video_name) => ReportVideo(Fresh<video_fail>(), video_name);

    public void NewReportVideoPlay(string video_name) => ReportVideo(Fresh<video_play>(), video_name);

    /// <summary>
    /// This and the forwarding methods below pass the caller's record on as it is. No mode, level
    /// or duration is filled in, so the caller must set those fields, and neither null nor
    /// isUseNewReport is checked before OnNewEvent.
    /// </summary>
    public void NewReportSkinUnlock(skin_unlock? ReportClass) => OnNewEvent(ReportClass);
    public void NewReportSkinUse(skin_use? ReportClass) => OnNewEvent(ReportClass);
    public void NewReportTaskGet(task_get? ReportClass) => OnNewEvent(ReportClass);
    public void NewReportTaskComplete(task_complete? ReportClass) => OnNewEvent(ReportClass);
    public void NewReportTaskRefresh(task_refresh? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_game_ui_sort(game_ui_sort? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_item_get(item_get? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_item_cost(item_cost? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_item_use(item_use? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_tools_unlock(tools_unlock? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_tools_fail(tools_fail? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_tools_use(tools_use? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_develop_trail(develop_trail? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_develop_unlock(develop_unlock? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_develop_use(develop_use? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_develop_levelup(develop_levelup? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_element_use(element_use? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_element_result(element_result? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_activity_warmup(activity_warmup? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_activity_unlock(activity_unlock? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_activity_start(activity_start? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_activity_success(activity_success? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_activity_fail(activity_fail? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_activity_reset(activity_reset? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_activity_giveup(activity_giveup? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_activity_reward(activity_reward? ReportClass) => OnNewEvent(ReportClass);
    public void NewReport_activity_complete(activity_complete? ReportClass) => OnNewEvent(ReportClass);

    /// <summary>
    /// T selects the event and, through IGuideRecord, offers the fields filled below; the counters
    /// list decides which events are counted together.
    /// </summary>
    private void ReportGuide<T>(List<GuideCashData>? counters, int guide_id, string? guideModule, int mode_level)
        where T : NewReportJsonProperties, IGuideRecord, new()
    {
        if (!isUseNewReport)
            return;
        T record = Fresh<T>();
        // The alias is needed because inside ZELSDK the bare name CashData means the namespace,
        // not the class.
        GuideCashData? counter = CashDataRecord.GetGuideCashData(guide_id, counters);
        // Without a counter there is no count to send, so the event is dropped and nothing is
        // saved.
        if (counter is null)
        {
            EngineLog.Info("Report：引导缓存数据未找到");
            return;
        }
        // Raised before it is copied, so the number sent includes this event: with a counter that
        // began at 0, a guide completed twice and then skipped sends guide_count 3.
        counter.count++;
        record.guide_id = guide_id.ToString(CultureInfo.InvariantCulture);
        record.mode_name = guideModule;
        record.mode_level = mode_level;
        record.guide_count = counter.count;
        OnNewEvent(record);
        // The counter raised above belongs to cached data, so it has to be saved for later runs to
        // count on from it.
        CashDataUtility.SaveData();
    }

    private void ReportVideo<T>(T record, string video_name) where T : NewReportJsonProperties, IVideoRecord
    {
        if (!isUseNewReport)
            return;
        record.video_name = video_name;
        // This is the level of the last NewReportGameStart. EndLevel does not reset it, so a video
        // watched between levels carries the level just played.
        record.mode_level = mode_Level;
        record.mode_name = ModeName;
        OnNewEvent(record);
    }
}
