using System.Text.Json.Serialization;
using Hookline.Engine;

namespace Hookline.Game.Jobs;

/// <summary>
/// The static description of one job: the phone texts, the pay, the due time, the car's picture
/// and the two car templates. An authored JSON resource; the picture and the templates are named
/// by resource path (a template path builds a fresh object tree at each load).
/// </summary>
public sealed class JobData
{
    public string jobDescription = "My Car Got Busted";
    public int jobReward = 100;
    public int jobDueTime = 120;

    /// <summary>Resource path of the car's picture on the phone.</summary>
    public string vehicleImage = string.Empty;

    /// <summary>Template path of the broken car: towable, with its repairable parts.</summary>
    public string VehicleTrailer = string.Empty;

    /// <summary>Template path of the repaired, drivable car.</summary>
    public string VehicleDriveable = string.Empty;

    /// <summary>The broken car spawned for the running job; written at run time.</summary>
    [JsonIgnore]
    public GameObject? CurrentTrailer;

    private Sprite? _image;

    /// <summary>The record at <paramref name="path"/>, or none (logged) when there is no such resource.</summary>
    public static JobData? Load(string path)
    {
        var data = Resources.Load<JobData>(path);
        if (data is null)
        {
            Log.Error($"Job record '{path}' was not found; the job has no data.");
        }

        return data;
    }

    public string GetJobDescription() => jobDescription ?? string.Empty;

    public int GetJobReward() => jobReward;

    public int GetJobDueTime() => jobDueTime;

    /// <summary>The car's picture, loaded once; none when the path is empty or names nothing.</summary>
    public Sprite? GetVehicleImage()
    {
        if (_image.IsAlive() || string.IsNullOrEmpty(vehicleImage))
        {
            return _image.IsAlive() ? _image : null;
        }

        _image = Resources.Load<Sprite>(vehicleImage);
        if (_image is null && Resources.Load<Texture2D>(vehicleImage) is { } texture)
        {
            _image = Sprite.Create(texture);
        }

        return _image;
    }

    public string GetVehicleTrailer() => VehicleTrailer ?? string.Empty;

    public string GetVehicleDriveable() => VehicleDriveable ?? string.Empty;

    public GameObject? GetTrailer() => CurrentTrailer.IsAlive() ? CurrentTrailer : null;

    public void SetTrailer(GameObject? trailer) => CurrentTrailer = trailer;
}
