/*
 * Reads and writes a player's judgement ranges as play configurations, through the request client
 * of the Nexmora SDK. Each method builds its filter or body, sends it and, for reads, turns the
 * rows into models with ToPlayerPreferenceModel. GetDefaultAsync and FindAsync take the owner from
 * the SDK's stored user through StoredOwner, while GetAllAsync asks the account context; without a
 * user they throw before any request. No answer is kept here, so a repeated read goes to the
 * service again.
 */
using System.Globalization;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Core.Utils;

namespace Lumivex.Core.Account.Tenants.Nexmora;

/// <summary>The signed-in player's play preferences, kept on the service as play configurations.</summary>
public class NexmoraPlayerPreferenceManager : IPlayerPreferenceManager
{
    public const int DefaultPerfectJudgement = 80;
    public const int DefaultGoodJudgement = 160;

    private readonly INexmoraSdk _sdk;
    private readonly IAccountContext _accountContext;

    public NexmoraPlayerPreferenceManager(IReadOnlyDependencyResolver registry)
    {
        _sdk = registry.GetImplementation<INexmoraSdk>();
        _accountContext = registry.GetImplementation<IAccountContext>();
    }

    /// <summary>
    /// No order is asked for, so the default is whichever configuration the service lists first for
    /// the owner. The result is null when the player has none, and callers must check for that.
    /// </summary>
    public async Task<PlayerPreferenceModel> GetDefaultAsync()
    {
        var filter = new ArrayRequestWithPlayConfigurationFilterDto { RangeOwnerId = StoredOwner() };
        var answer = await _sdk.Request.Send(_sdk.Request.GetPlayerConfigurations(filter));
        return ToPlayerPreferenceModel(Answers.DataOf(answer).FirstOrDefault())!;
    }

    public async IAsyncEnumerable<PlayerPreferenceModel> GetAllAsync()
    {
        // The body runs only once the caller starts to enumerate, so a missing sign-in shows up
        // there and not at the call itself.
        var user = await _accountContext.GetUser(CancellationToken.None);
        ExceptionUtils.ThrowIfNull(user, "Nobody is signed in to list play preferences");
        var owner = new List<string> { user.Id ?? string.Empty };
        for (var page = 1; ; page++)
        {
            var filter = new ArrayRequestWithPlayConfigurationFilterDto { RangeOwnerId = owner, Page = page };
            var answer = await _sdk.Request.Send(_sdk.Request.GetPlayerConfigurations(filter));
            foreach (var configuration in Answers.DataOf(answer))
                yield return ToPlayerPreferenceModel(configuration)!;
            // A missing HasNext ends the listing just as false does. With three pages the requests
            // ask for pages 1, 2 and 3, and the loop stops after the rows of page 3 are handed
            // out.
            if (answer!.HasNext != true)
                yield break;
        }
    }

    public async Task<PlayerPreferenceModel> FindAsync(string id)
    {
        var filter = new ArrayRequestWithPlayConfigurationFilterDto { RangeOwnerId = StoredOwner(), RangeId = new List<string> { id } };
        var answer = await _sdk.Request.Send(_sdk.Request.GetPlayerConfigurations(filter));
        return ToPlayerPreferenceModel(Answers.DataOf(answer).FirstOrDefault())!;
    }

    public async Task UpdateAsync(string remoteId, IDictionary<string, object?> changedValues)
    {
        ArgumentNullException.ThrowIfNull(changedValues);
        await _sdk.Request.Send(_sdk.Request.PatchPlayerConfigurations(remoteId, changedValues));
    }

    public Task CreateAsync(PlayerPreferenceModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // The model's RemoteId is not sent and the answer is not copied back, so the caller has to
        // read the preferences again to learn the id of the new one.
        var configuration = new PlayConfigurationDto
        {
            GoodJudgment = model.GoodJudgementRange,
            PerfectJudgment = model.PerfectJudgementRange,
            Name = model.Name,
        };
        return _sdk.Request.Send(_sdk.Request.CreatePlayConfiguration(configuration));
    }

    public Task DeleteAsync(PlayerPreferenceModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        return _sdk.Request.Send(_sdk.Request.DeletePlayerConfiguration(model.RemoteId!));
    }

    public static PlayerPreferenceModel? ToPlayerPreferenceModel(PlayConfigurationDto? configuration)
    {
        if (configuration == null)
            return null;
        // Each range falls back on its own: a configuration with no perfect value and a good value
        // of 150 becomes 80 and 150. RemoteId is what identifies the result, since Id is set to
        // the unstored marker.
        return new PlayerPreferenceModel
        {
            Id = ModelConstants.UnstoredId,
            Name = configuration.Name,
            RemoteId = configuration.Id is { } id ? NexmoraValueText.ToText(id) : string.Empty,
            PerfectJudgementRange = (int)(configuration.PerfectJudgment ?? DefaultPerfectJudgement),
            GoodJudgementRange = (int)(configuration.GoodJudgment ?? DefaultGoodJudgement),
        };
    }

    // the owner as the stored sign-in knows it
    private List<string> StoredOwner()
    {
        var user = _sdk.GetUser();
        ExceptionUtils.ThrowIfNull(user, "Nobody is signed in to the community");
        return new List<string> { user!.Id?.ToString(CultureInfo.InvariantCulture) ?? string.Empty };
    }
}
