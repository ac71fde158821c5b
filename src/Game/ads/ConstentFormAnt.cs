using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Ads;

/// <summary>Drives the ad network's own consent form: shown, and shown again, while the network says consent is required.</summary>
public class ConstentFormAnt : Component
{
    /// <summary>The device the consent service treats as a test device when it is asked.</summary>
    public const string TestDeviceHashedId = "TUBESHIFT-TEST-DEVICE";

    private IConsentForm? _consentForm;
    public bool seCargaAutoEnAwake;

    /// <summary>The last form the consent service loaded.</summary>
    public IConsentForm? ConsentForm => _consentForm;

    private IConsentService? Service => Engine.Services.Get<IConsentService>();

    protected override void Awake()
    {
        if (!Runtime.Managers.Claim(this, Runtime.Duplicate.RemoveComponent)) return;
        if (seCargaAutoEnAwake) CargaContentForm();
    }

    /// <summary>Starts the check: the consent information is brought up to date first.</summary>
    public void CargaContentForm()
    {
        var service = Service;
        if (service == null)
        {
            Log.Warning("No consent service on this platform: the consent form is not asked for.");
            return;
        }
        var debug = new ConsentDebugSettings
        {
            DebugGeography = DebugGeography.EEA,
            TestDeviceHashedIds = new[] { TestDeviceHashedId },
        };
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false, ConsentDebugSettings = debug };
        service.Update(request, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(FormError? error)
    {
        if (IsDestroyed) return;
        if (error != null)
        {
            Log.Error(error.ToString());
            return;
        }
        if (Service?.IsConsentFormAvailable() == true) LoadConsentForm();
    }

    public void LoadConsentForm() => Service?.LoadForm(OnLoadConsentForm);

    public void OnLoadConsentForm(IConsentForm? form, FormError? error)
    {
        if (IsDestroyed) return;
        if (error != null)
        {
            Log.Error(error.ToString());
            return;
        }
        _consentForm = form;
        if (form != null && Service?.ConsentStatus == ConsentStatus.Required) form.Show(OnShowForm);
    }

    public void OnShowForm(FormError? error)
    {
        if (IsDestroyed) return;
        if (error != null)
        {
            Log.Error(error.ToString());
            return;
        }
        LoadConsentForm();
    }
}
