/*
 * Pins down how identifier fetches are shared, when a status change is announced and how
 * ConsentStatusController passes it on. A nested platform service makes the timing explicit:
 * GetAdvertisingIdInfoAsync leads to RequestInfo, which only counts, and the fetch stays open
 * until the test calls Answer. The last test starts the core with DesktopAdvertisingIdService
 * instead.
 */
using Crumbleworks.Framework.Tests.Support;
using Selvane;
using Selvane.AdvertisingId;
using Selvane.Consent;

namespace Crumbleworks.Framework.Tests.Consent;

public class AdvertisingIdServiceTests : FrameworkTest
{
    /// <summary>A platform that answers only when the test says so.</summary>
    sealed class ManualPlatformService : AdvertisingIdServiceBase
    {
        public int Requests;
        protected override void OnInitialize() { }
        protected override void RequestInfo() => Requests++;
        /// <summary>
        /// Completes the open fetch through OnInfoReceived. Only Granted carries a real identifier;
        /// the other statuses come with ZeroId.
        /// </summary>
        public void Answer(ConsentStatus status) => OnInfoReceived(new AdvertisingIdInfo(true, status == ConsentStatus.Granted ? "id-1" : AdvertisingIdInfo.ZeroId, status, ""));
    }

    [Fact]
    public void A_running_fetch_is_shared_and_the_status_is_unknown_until_the_first_answer()
    {
        var service = new ManualPlatformService();
        var changes = new List<ConsentStatus>();
        service.ConsentStatusChanged += changes.Add;

        var first = service.GetAdvertisingIdInfoAsync();
        var second = service.GetAdvertisingIdInfoAsync();

        // Both callers get the same task, and the platform is asked once.
        Assert.Same(first, second);
        Assert.Equal(1, service.Requests);
        Assert.Equal(ConsentStatus.Unknown, service.GetCachedConsentStatus());

        service.Answer(ConsentStatus.Unknown);
        Assert.Equal(ConsentStatus.Unknown, Await(first).ConsentStatus);
        // The first answer is news even when it says Unknown.
        Assert.Equal([ConsentStatus.Unknown], changes);

        // A finished fetch is not reused, so this starts a new one. Its Unknown equals the cached
        // status and therefore adds no event.
        var third = service.GetAdvertisingIdInfoAsync();
        Assert.NotSame(first, third);
        service.Answer(ConsentStatus.Unknown);
        Assert.Equal([ConsentStatus.Unknown], changes);
        // No fetch is open at this point, yet the answer still updates the cached status and is
        // announced.
        service.Answer(ConsentStatus.Granted);
        Assert.Equal([ConsentStatus.Unknown, ConsentStatus.Granted], changes);
        Assert.Equal(ConsentStatus.Granted, service.GetCachedConsentStatus());
    }

    [Fact]
    public void The_consent_service_reads_unknown_for_the_identifier_before_the_platform_answered()
    {
        var platform = new ManualPlatformService();
        var controller = new ConsentStatusController(new PreferencesConsentStatusData(Prefs), platform);
        var heard = new List<(ConsentType, ConsentStatus)>();
        controller.ConsentStatusChanged += (t, s) => heard.Add((t, s));
        // Plants a Granted in the preferences that must be ignored, because for this type the
        // controller asks the platform service and not the store.
        Prefs.SetInt("consent_status_AdvertisingIdentifier", (int)ConsentStatus.Granted);

        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        _ = platform.GetAdvertisingIdInfoAsync();
        platform.Answer(ConsentStatus.Denied);

        Assert.Equal(ConsentStatus.Denied, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        Assert.Equal([(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied)], heard);
        // After Detach the platform's next change no longer reaches the controller's listeners, so
        // the list stays at one entry.
        controller.Detach();
        platform.Answer(ConsentStatus.Granted);
        Assert.Single(heard);
    }

    [Fact]
    public void A_platform_without_an_identifier_says_so_and_gives_zeros()
    {
        StartCore(Json.Q("{ 'advertising_id': { 'isSupported': false } }"), typeof(DesktopAdvertisingIdService));
        var service = (DesktopAdvertisingIdService)Core.GetService<IAdvertisingIdService>()!;
        // Permission alone is not enough: with isSupported false the service still returns zeros
        // and creates no stored identifier.
        service.SetTrackingPermission(ConsentStatus.Granted);

        var info = Await(service.GetAdvertisingIdInfoAsync());

        Assert.False(info.IsSupported);
        Assert.Equal(AdvertisingIdInfo.ZeroId, info.Id);
        Assert.False(Prefs.HasKey(DesktopAdvertisingIdService.IdentifierKey));
    }
}
