/*
 * Fills a results page from a battle report: a text table above a line chart. Create builds the
 * objects once, hands them to the component and leaves the page inactive. Show then refills them
 * for each report, passing every line through Row and the curves through Plot, without activating
 * the page itself. Cells records the same strings as the drawn rows, and is filled even when there
 * is nothing to draw on.
 */
using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.campaign;

/// <summary>The results card's second page: a row of figures per kind (fielded, kills, damage dealt and taken, the
/// longest time one of them lived) and a chart of each side's living units over the fight.</summary>
public sealed class ReportPage : Behaviour
{
    /// <summary>The card's height while this page shows.</summary>
    public const float CardHeight = 720f;
    /// <summary>The most kinds listed; the rest are summed into one line.</summary>
    public const int MaxRows = 5;
    /// <summary>
    /// The heading and five lines take 6 × 34 = 204 units; starting 12 down they end at 216. A
    /// seventh row would end at 250, past ChartTop, so raising MaxRows means moving the chart too.
    /// </summary>
    const float Width = 770f, RowHeight = 34f, TableTop = 0f, ChartTop = 244f, ChartHeight = 110f;
    /// <summary>
    /// The first entry is the left edge of the name column; the others are the centres of their
    /// cells.
    /// </summary>
    static readonly float[] Columns = [-385f + 14f, -10f, 80f, 170f, 255f, 335f];
    static readonly string[] Heads = ["KIND", "FIELDED", "KILLS", "DEALT", "TAKEN", "LONGEST"];

    [NoClone] Transform _rows;
    [NoClone] LineGraph _chart;
    [NoClone] Text _chartEnd, _chartTop;

    /// <summary>The text of every cell, row by row (the heading first), as the page shows them.</summary>
    public List<string[]> Cells { get; } = new();
    public LineGraph Chart => _chart;

    public void Show(BattleReport report)
    {
        Cells.Clear();
        // Runs backwards so that removing a child cannot shift the ones still to be visited.
        if (_rows) for (int i = _rows.childCount - 1; i >= 0; i--) Destroy(_rows.GetChild(i).gameObject);
        Row(Heads, UIStyle.Muted, 0);
        if (report == null)
        {
            if (_chart) _chart.series.Clear();
            return;
        }
        var kinds = report.Kinds.ToList();
        // One line is given up for the sum once there are too many kinds: 5 kinds give 5 lines, 6
        // give 4 plus "2 more kinds". The sum therefore covers at least two kinds.
        int shown = kinds.Count > MaxRows ? MaxRows - 1 : kinds.Count;
        for (int i = 0; i < shown; i++)
        {
            var k = kinds[i];
            Row([k.Kind, N(k.Fielded), N(k.Kills), N(k.DamageDealt), N(k.DamageTaken), Seconds(k.LongestAlive)],
                k.Team == 1 ? UIStyle.Blue : UIStyle.Red, i + 1);
        }
        if (shown < kinds.Count)
        {
            var rest = kinds.Skip(shown).ToList();
            // Counts and damage add up, but the longest life is a maximum, since the column names
            // a single unit's time.
            Row([$"{rest.Count} more kinds", N(rest.Sum(k => k.Fielded)), N(rest.Sum(k => k.Kills)), N(rest.Sum(k => k.DamageDealt)),
                N(rest.Sum(k => k.DamageTaken)), Seconds(rest.Max(k => k.LongestAlive))], UIStyle.Muted, shown + 1);
        }
        Plot(report);
    }

    void Plot(BattleReport report)
    {
        if (!_chart) return;
        _chart.series.Clear();
        var alive = report.Alive;
        // Keeps the division below valid for a fight of zero length.
        float length = MathF.Max(report.Length, 0.001f);
        // Both sides share one scale, the larger army: with 20 against 8 fielded, the second
        // side's full strength plots at 8 / 20 = 0.4. The floor of 1 avoids dividing by zero when
        // neither side fielded anything.
        int most = Math.Max(1, Math.Max(report.Side(1).Fielded, report.Side(2).Fielded));
        foreach (var (team, color) in new[] { (1, UIStyle.Blue), (2, UIStyle.Red) })
        {
            var points = new List<Vector2>(alive.Count);
            foreach (var s in alive) points.Add(new Vector2(s.Time / length, (team == 1 ? s.Team1 : s.Team2) / (float)most));
            _chart.series.Add(new LineGraph.Series(points, color));
        }
        if (_chartEnd) _chartEnd.text = GameOverScreen.ReadableTime(report.Length);
        if (_chartTop) _chartTop.text = most.ToString(CultureInfo.InvariantCulture);
    }

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// MathF.Round takes halves to the even number, so 2.5 shows as "2" and 3.5 as "4".
    /// </summary>
    static string N(float f) => MathF.Round(f).ToString("0", CultureInfo.InvariantCulture);
    static string Seconds(float s) => GameOverScreen.ReadableTime(s);

    /// <summary>
    /// Index 0 is the heading, and each later index lies one RowHeight lower. The colour applies to
    /// the first cell only; the figures stay white.
    /// </summary>
    void Row(string[] cells, Color color, int index)
    {
        Cells.Add(cells);
        if (!_rows) return;
        var row = UIRect.Create("Row" + index, _rows).Place(Anchors.Top, new(0, TableTop + index * RowHeight), new(Width, RowHeight));
        for (int c = 0; c < cells.Length; c++)
        {
            var t = UIStyle.Label("Cell" + c, row.transform, cells[c], 24f, c == 0 ? color : Color.white, c == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
            // The name cell is placed by its centre, so half its width is added to the left edge:
            // -371 + 150 = -221.
            float w = c == 0 ? 300f : 92f, x = c == 0 ? Columns[0] + w / 2f : Columns[c];
            t.uiRect.Place(Anchors.Center, new(x, 0), new(w, RowHeight));
        }
    }

    /// <summary>Builds the page, hidden, in the card's figures area.</summary>
    public static ReportPage Create(Transform card, float top)
    {
        var page = UIStyle.Panel("ReportPage", card, Anchors.Top, new(0, top), new(Width, CardHeight - top - 190f), UIStyle.PanelLight);
        page.GetComponent<Image>().raycastTarget = false;
        var rows = UIRect.Create("Rows", page.transform).Place(Anchors.Top, new(0, 12), new(Width, ChartTop - 20f));
        var caption = UIStyle.Label("ChartCaption", page.transform, "LIVING UNITS OVER THE FIGHT", 22f, UIStyle.Muted, TextAnchor.MiddleCenter);
        caption.uiRect.Place(Anchors.Top, new(0, ChartTop - 34f), new(Width, 30));
        // The frame is 650 wide and centred 20 to the right, so the labels below repeat that 20 to
        // line up with its edges.
        var frame = UIStyle.Panel("ChartFrame", page.transform, Anchors.Top, new(20, ChartTop), new(Width - 120f, ChartHeight), new Color(0f, 0f, 0f, 0.25f), 6f);
        frame.GetComponent<Image>().raycastTarget = false;
        var graph = UIRect.Create("Chart", frame.transform).Stretch(6f).gameObject.AddComponent<LineGraph>();
        var zero = UIStyle.Label("Start", page.transform, "0 s", 20f, UIStyle.Muted, TextAnchor.MiddleLeft);
        zero.uiRect.Place(Anchors.Top, new(-(Width - 120f) / 2f + 20f + 30f, ChartTop + ChartHeight + 4f), new(80, 26));
        var end = UIStyle.Label("End", page.transform, "", 20f, UIStyle.Muted, TextAnchor.MiddleRight);
        end.uiRect.Place(Anchors.Top, new((Width - 120f) / 2f + 20f - 60f, ChartTop + ChartHeight + 4f), new(140, 26));
        var most = UIStyle.Label("Most", page.transform, "", 20f, UIStyle.Muted, TextAnchor.MiddleLeft);
        most.uiRect.Place(Anchors.Top, new((Width - 120f) / 2f + 20f + 40f, ChartTop), new(70, 26));
        var p = page.gameObject.AddComponent<ReportPage>();
        p._rows = rows.transform;
        p._chart = graph;
        p._chartEnd = end;
        p._chartTop = most;
        page.gameObject.SetActive(false);
        return p;
    }
}
