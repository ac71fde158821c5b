namespace Tubeshift.Engine.Services;

/// <summary>Whether the player's consent is needed and whether it has been given.</summary>
public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

/// <summary>Which region the consent service pretends the player is in, for testing.</summary>
public enum DebugGeography { Disabled = 0, EEA = 1, NotEEA = 2 }

/// <summary>Testing aids for a consent request.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; }
    public IReadOnlyList<string> TestDeviceHashedIds { get; init; } = Array.Empty<string>();
}

/// <summary>What the game tells the consent service when it asks for the current consent information.</summary>
public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}

/// <summary>An error of the consent service: a code and a readable message.</summary>
public sealed class FormError
{
    public FormError(int errorCode, string message)
    {
        ErrorCode = errorCode;
        Message = message;
    }

    public int ErrorCode { get; }
    public string Message { get; }

    public override string ToString() => $"Consent error {ErrorCode}: {Message}";
}

/// <summary>The ad network's consent service. Callbacks run on the engine's main thread.</summary>
public interface IConsentService
{
    /// <summary>Refreshes the consent information; the callback brings null when it is current, else the error.</summary>
    void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated);

    bool IsConsentFormAvailable();

    /// <summary>Loads a form; the callback brings either a form or an error.</summary>
    void LoadForm(Action<IConsentForm?, FormError?> onLoaded);

    ConsentStatus ConsentStatus { get; }

    /// <summary>Forgets the stored answer, so that the next update asks again.</summary>
    void Reset();
}

/// <summary>A loaded consent form; each form can be shown once.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; the callback runs when the player dismisses it (null), or with an error.</summary>
    void Show(Action<FormError?> onDismissed);
}
