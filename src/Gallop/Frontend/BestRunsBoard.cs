using System.Globalization;
using Gallop.Engine.Records;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Frontend;

/// <summary>The menu's table of the player's own best runs: rank, distance, coins, horse and day, each watchable
/// again. Read from the kept records when it opens; a record that cannot be played says why on its row.</summary>
public sealed class BestRunsBoard : Component
{
    public SceneObject? Dialog;
    public UiText[] Rows = [];
    public UiButton[] Watch = [];
    public UiText? Empty;
    public UiText? Problem;
    public AudioClick? Click;

    private readonly List<BestRun> shown = [];

    public IReadOnlyList<BestRun> Shown => shown;

    public void Open()
    {
        shown.Clear();
        if (World.Shows.BestRuns is { } best)
        {
            shown.AddRange(best.List().Take(Rows.Length));
        }
        for (var i = 0; i < Rows.Length; i++)
        {
            var has = i < shown.Count;
            Rows[i].Obj.SetActive(has);
            Watch[i].Obj.SetActive(has && shown[i].Run is not null);
            if (has)
            {
                Rows[i].Text = Line(i, shown[i]);
                if (shown[i].Problem is { } why)
                {
                    Log.Error($"best run {Path.GetFileName(shown[i].Path)}: {why}");
                }
            }
        }
        Empty?.Obj.SetActive(shown.Count == 0);
        // Said on the board rather than as one more line: the data directory's own fault has had its line.
        World.Shows.LastProblem = World.Shows.BestRuns?.WriteProblem is { } cannot ? "Runs cannot be kept here: " + cannot : null;
        Dialog?.SetActive(true);
    }

    public void Close()
    {
        Click?.Invoke();
        Dialog?.SetActive(false);
    }

    /// <summary>Plays row <paramref name="index"/> from its start.</summary>
    public void WatchRow(int index)
    {
        Click?.Invoke();
        if (index < shown.Count && shown[index].Run is not null)
        {
            World.Shows.Ask(new ShowRequest(ShowKind.Watch, shown[index].Path));
        }
    }

    public static string Line(int index, BestRun run) => run.Run is { } r
        ? string.Create(CultureInfo.InvariantCulture, $"{index + 1,2}.  DISTANCE {r.Distance,6:N0}   COINS {r.Coins,5:N0}   {r.Horse,-8}  {r.Date}")
        : string.Create(CultureInfo.InvariantCulture, $"{index + 1,2}.  cannot be played: {run.Problem}");

    protected override void OnFrame()
    {
        if (Problem is not null && Dialog is not null && Dialog.ActiveSelf)
        {
            var line = World.Shows.LastProblem;
            Problem.Obj.SetActive(line is not null);
            if (line is not null && Problem.Text != line)
            {
                Problem.Text = line;
            }
        }
    }
}

/// <summary>The click a screen control makes.</summary>
public delegate void AudioClick();
