using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Scenes;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.LevelDetail;

/// <summary>One leaderboard row.</summary>
public class UserRankItemData
{
    public string? Avatar { get; set; }
    public string? Username { get; set; }
    public string? UserId { get; set; }
    public int Score { get; set; }
    public float Accuracy { get; set; }
    public int Index { get; set; }
    public float Rks { get; set; }
    public float StdDeviation { get; set; }

    /// <summary>
    /// The rows of a leaderboard in its own order. An owner missing from <paramref name="users"/> gets
    /// the placeholder name and the default avatar, so one vanished account does not hide the board.
    /// </summary>
    public static List<UserRankItemData> Rows(IEnumerable<(int Rank, ScoreRecordModel Record)> board, IReadOnlyDictionary<string, UserModel> users)
    {
        var rows = new List<UserRankItemData>();
        foreach (var (rank, record) in board)
        {
            users.TryGetValue(record.RemoteUserId ?? string.Empty, out var user);
            rows.Add(new UserRankItemData
            {
                Index = rank,
                Score = record.Score,
                Accuracy = record.Accuracy,
                Rks = record.Rks,
                StdDeviation = record.StdDeviation,
                Avatar = user?.Avatar,
                Username = user?.Username ?? LevelDetailFormats.Anonymous,
                UserId = user?.Id ?? record.RemoteUserId,
            });
        }
        return rows;
    }

    /// <summary>The owners to ask for: each once, in order of first appearance.</summary>
    public static string[] OwnerIds(IEnumerable<(int Rank, ScoreRecordModel Record)> board) =>
        board.Select(p => p.Record.RemoteUserId).Where(id => !string.IsNullOrEmpty(id)).Distinct().ToArray()!;
}

/// <summary>The grid's shared context; it carries nothing.</summary>
public class UserRankContext
{
}

/// <summary>A leaderboard cell.</summary>
public class UserRankCell : ViewModelReceiver
{
    public ImageControl? avatar;
    public UIText? rankingText;
    public UIText? usernameText;
    public UIText? userIdText;
    public UIText? scoreText;
    public UIText? accuracyText;
    public UIText? rksText;
    public UIText? stdDeviationText;

    public override void NotifyUpdate()
    {
        if (ViewModel is UserRankItemData data)
            UpdateContent(data);
    }

    private static void Set(UIText? text, string value)
    {
        if (text != null)
        {
            text.SupportRichText = true;
            text.Value = value;
        }
    }

    public void UpdateContent(UserRankItemData data)
    {
        Set(rankingText, data.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // names come from players: shown as they stand, tags included
        usernameText?.SetOutsideText(data.Username);
        userIdText?.SetOutsideText("#" + data.UserId);
        Set(scoreText, data.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(accuracyText, LevelDetailFormats.Accuracy(data.Accuracy));
        Set(rksText, LevelDetailFormats.Rks(data.Rks));
        Set(stdDeviationText, LevelDetailFormats.StdDeviation(data.StdDeviation));
        if (avatar != null)
        {
            avatar.ImageUri = string.IsNullOrEmpty(data.Avatar) ? UserBar.WebDefaultAvatar : data.Avatar;
            EventBus.Instance.AwaitTask(avatar.NotifyUpdate());
        }
    }
}

/// <summary>The leaderboard grid: every content update replaces all rows.</summary>
public class UserRankGridView : Component
{
    public RecyclingScrollList? list;
    public UserRankCell? cellTemplate;

    public UserRankContext Context { get; } = new();

    public IReadOnlyList<UserRankItemData> Rows { get; private set; } = [];

    protected override void Awake()
    {
        list ??= Node.GetComponent<RecyclingScrollList>();
        if (list != null && cellTemplate != null)
            list.template = cellTemplate;
    }

    public void UpdateContents(IReadOnlyList<UserRankItemData> rows)
    {
        Rows = rows;
        if (list != null)
            list.Items = rows.ToArray();
    }
}
