using Hookline.Engine;
using Hookline.Game.Jobs;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Jobs;

/// <summary>The gameplay sound player, noting every effect asked for (and playing it).</summary>
public sealed class CountingSounds : TR_SFXController
{
    public List<string> Played { get; } = [];

    public int Count(string name) => Played.Count(p => p == name);

    public override void PlayButtonClickSound(float Volume) => Note(nameof(ButtonClick), () => base.PlayButtonClickSound(Volume));

    public override void PlayObjectiveSound(float Volume) => Note(nameof(Objective), () => base.PlayObjectiveSound(Volume));

    public override void PlayCountDownSound(float Volume) => Note(nameof(CountDown), () => base.PlayCountDownSound(Volume));

    public override void PlayIndicatorSound(float Volume) => Note(nameof(Indicator), () => base.PlayIndicatorSound(Volume));

    public override void PlayConePlacedSound(float Volume) => Note(nameof(ConePlaced), () => base.PlayConePlacedSound(Volume));

    public override void PlayHoodOpenSound(float Volume) => Note(nameof(HoodOpen), () => base.PlayHoodOpenSound(Volume));

    public override void PlayHoodCloseSound(float Volume) => Note(nameof(HoodClose), () => base.PlayHoodCloseSound(Volume));

    public override void PlayDoorCloseSound(float Volume) => Note(nameof(DoorClose), () => base.PlayDoorCloseSound(Volume));

    public override void PlayTyreInflateSound(float Volume) => Note(nameof(TyreInflate), () => base.PlayTyreInflateSound(Volume));

    public override void PlayCarFixSound(float Volume) => Note(nameof(CarFix), () => base.PlayCarFixSound(Volume));

    public override void PlayGarageOpenSound(float Volume) => Note(nameof(GarageOpen), () => base.PlayGarageOpenSound(Volume));

    public override void PlayGarageCloseSound(float Volume) => Note(nameof(GarageClose), () => base.PlayGarageCloseSound(Volume));

    private void Note(string name, Action play)
    {
        Played.Add(name);
        play();
    }
}

/// <summary>A repairable part that notes what the job asks of it.</summary>
public sealed class RecordingPart : CarInteract
{
    public List<bool> Toggles { get; } = [];

    public bool Active => Toggles.Count > 0 && Toggles[^1];

    public override void ActivateToggle(bool Toggle) => Toggles.Add(Toggle);
}

/// <summary>A towable car that notes the hook trigger, releases and smoke.</summary>
public sealed class RecordingTrailer : TruckTrailer
{
    public int DetectorTurnedOn { get; private set; }

    public int Detached { get; private set; }

    public List<bool> SmokeToggles { get; } = [];

    public override void TurnOnDetector() => DetectorTurnedOn++;

    public override void DetachTrailer() => Detached++;

    public override void ToggleSmoke(bool Toggle) => SmokeToggles.Add(Toggle);
}

/// <summary>A fader that swaps the objects and reports the dark screen on the next frame, as the real one does after its fade-out.</summary>
public sealed class InstantFader : FadeSystem
{
    public List<string> Hidden { get; } = [];

    public override void LoadScene(GameObject? ObjectToHide, GameObject? ObjectToShow)
    {
        if (ObjectToHide.IsAlive())
        {
            Hidden.Add(ObjectToHide.Name);
            ObjectToHide.SetActive(false);
        }

        if (ObjectToShow.IsAlive())
        {
            ObjectToShow.SetActive(true);
        }

        StartCoroutine(DarkNextFrame());
    }

    private System.Collections.IEnumerator DarkNextFrame()
    {
        yield return null;
        OnSceneLoaded?.Invoke();
    }
}

/// <summary>Fires a one-shot trigger the way its detection does: subscribers once, then the list is cleared.</summary>
public static class Detection
{
    public static void Fire(TriggerDetector? detector)
    {
        Assert.NotNull(detector);
        var subscribers = detector.OnDetection;
        detector.OnDetection = null;
        subscribers?.Invoke();
    }
}
