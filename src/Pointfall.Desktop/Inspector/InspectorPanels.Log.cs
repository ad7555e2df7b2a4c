/*
 * Rebuilds the log view from scratch each frame: the filter row edits the fields below in place,
 * then the entries that pass are drawn in a scrolling child. Entries are gathered from the newest
 * backwards so the cap drops the oldest, then reversed for display. The filters and the last count
 * sit in fields because they must outlive the frame.
 */
using System.Numerics;
using ImGuiNET;
using Pointfall.Platform.Core;

namespace Pointfall.Desktop.Inspector;

/// <summary>The log panel: newest last, repeated entries once with their count, filter by level and text.</summary>
public sealed partial class InspectorPanels
{
    /// <summary>At most this many matching entries are listed (the newest).</summary>
    private const int MaxShownEntries = 1000;

    private string _logFilter = "";
    private bool _showInfo = true;
    private bool _showWarnings = true;
    private bool _showErrors = true;
    private int _lastLogCount;

    private void DrawLog(World world)
    {
        ImGui.Checkbox("Info", ref _showInfo);
        ImGui.SameLine();
        ImGui.Checkbox("Warnings", ref _showWarnings);
        ImGui.SameLine();
        ImGui.Checkbox("Errors", ref _showErrors);
        ImGui.SameLine();
        ImGui.SetNextItemWidth(200f);
        ImGui.InputTextWithHint("##filter", "filter", ref _logFilter, 256);
        ImGui.SameLine();
        if (ImGui.Button("Clear"))
        {
            world.Log.Clear();
        }
        IReadOnlyList<LogEntry> entries = world.Log.Entries;
        var shown = new List<LogEntry>();
        for (int i = entries.Count - 1; i >= 0 && shown.Count < MaxShownEntries; i--)
        {
            LogEntry e = entries[i];
            bool level = e.Level switch { LogLevel.Info => _showInfo, LogLevel.Warning => _showWarnings, _ => _showErrors };
            // An empty filter passes each message; otherwise case is ignored, so "render" finds
            // "RENDER: ...".
            if (level && (_logFilter.Length == 0 || e.Message.Contains(_logFilter, StringComparison.OrdinalIgnoreCase)))
            {
                shown.Add(e);
            }
        }
        shown.Reverse();
        ImGui.Separator();
        if (!ImGui.BeginChild("entries"))
        {
            // EndChild is due even when BeginChild returns false.
            ImGui.EndChild();
            return;
        }
        // Read before the rows are added, so it tells whether the reader was at the end; one pixel
        // of slack absorbs rounding.
        bool atBottom = ImGui.GetScrollY() >= ImGui.GetScrollMaxY() - 1f;
        foreach (LogEntry e in shown)
        {
            Vector4 colour = e.Level switch
            {
                LogLevel.Info => new(0.85f, 0.85f, 0.85f, 1f),
                LogLevel.Warning => new(1f, 0.8f, 0.3f, 1f),
                _ => new(1f, 0.45f, 0.4f, 1f),
            };
            ImGui.TextColored(new(0.5f, 0.5f, 0.55f, 1f), $"{e.Frame,7}");
            ImGui.SameLine();
            if (e.Count > 1)
            {
                ImGui.TextColored(new(0.6f, 0.8f, 1f, 1f), $"x{e.Count}");
                ImGui.SameLine();
            }
            ImGui.PushStyleColor(ImGuiCol.Text, colour);
            // Unformatted, so a % in a message is shown as it stands.
            ImGui.TextUnformatted(e.Message);
            ImGui.PopStyleColor();
        }
        // Follows new entries only for a reader already at the bottom; someone scrolled up keeps
        // their place.
        if (atBottom && entries.Count != _lastLogCount)
        {
            ImGui.SetScrollHereY(1f);
        }
        _lastLogCount = entries.Count;
        ImGui.EndChild();
    }
}
