using System.Collections;
using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.Ar.Geo;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;

namespace GeoDrops.App.discovery;

/// <summary>
/// The discovery screen's controller: finds the drops near a position, lists them twice (slider and main list)
/// and hands a tapped one to the AR view. This file holds the query: position, read, distances, entries.
/// </summary>
public sealed partial class ModelLoader : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public double userLatitude;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public double userLongitude;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public double radiusInKilometers = 0.5;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public readonly double defaultLatitude = 9.886898204269592;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public readonly double defaultLongitude = 76.77168362348093;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public double userLatitudefrommap;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public double userLongitudefrommap;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public bool isLocationFetchEnabled = true;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public List<ItemData> items = [];
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Dictionary<string, bool> usedKeys = [];
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public HashSet<string> displayedItemKeys = [];
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public bool isDataFetched;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public bool isDefaultMessageDisplayed;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ICreatemarker? createMarker;

    /// <summary>Distance of each listed drop from the query position, in kilometres, for the rows' distance labels.</summary>
    private readonly Dictionary<string, double> _distanceByKey = [];

    // One refresh loop and one read per screen: a new start-up sequence replaces the running loop instead of
    // adding a second reader (two loops would both read and both build the rows).
    private FrameTask? _startupTask;
    private FrameTask? _refreshLoop;
    private readonly List<FrameTask> _listBuilds = [];

    public int ReadCount { get; private set; }

    /// <summary>Where the query position came from; anything but a device fix or a picked place means it is not the user's.</summary>
    public PositionSource QueryPositionSource { get; private set; } = PositionSource.Unknown;

    protected override void OnSceneStart()
    {
        Mainlisting?.SetActive(true);
        WireSortChoice();
        WireMarks();
        WireModeration();
        ClearUIList();
        ResetContainerSizes();
        RestartStartupSequence();
        Log.Info("calling getlocation function");
        StartTask(ShowNotificationForSeconds(5), nameof(ShowNotificationForSeconds));
    }

    private void RestartStartupSequence()
    {
        StopTask(_startupTask);
        StopTask(_refreshLoop);
        _refreshLoop = null;
        _startupTask = StartTask(GetLocationAndFetchData(), nameof(GetLocationAndFetchData));
    }

    public void SetUserLocation(double latitude, double longitude)
    {
        userLatitudefrommap = latitude;
        userLongitudefrommap = longitude;
        isLocationFetchEnabled = false;
    }

    public void SetLocationFetchEnabled(bool isEnabled)
    {
        isLocationFetchEnabled = isEnabled;
        if (isEnabled)
        {
            return;
        }
        ClearUIList2();
        ResetContainerSizes();
        StartReminderTimer();
        RestartStartupSequence();
    }

    public IEnumerator GetLocationAndFetchData()
    {
        yield return GetLocation();
        Log.Info("Location userlatlong" + Number(userLatitude) + " " + Number(userLongitude));
        if (userLatitude == 0 && userLongitude == 0)
        {
            yield return GetLocation();
        }
        Log.Info("Inside else loop ////   , Location userlatlong" + Number(userLatitude) + " " + Number(userLongitude));
        ShowPositionNotice();
        StopTask(_refreshLoop);
        _refreshLoop = StartTask(UpdateDataRoutine(), nameof(UpdateDataRoutine));
        Log.Info("calling location function for user lat long");
    }

    public IEnumerator GetLocation()
    {
        Log.Info("Getting user lat long.....");
        if (!isLocationFetchEnabled)
        {
            Log.Info("Getting user lat long manually...");
            userLatitude = userLatitudefrommap;
            userLongitude = userLongitudefrommap;
            QueryPositionSource = PositionSource.Map;
            Log.Info("Location of user listing" + Number(userLatitude) + " " + Number(userLongitude));
            ClearUIList2();
            ResetContainerSizes();
            yield break;
        }
        var service = Runtime.Services.TryGet<ILocationService>();
        if (service is null || !service.IsEnabledByUser)
        {
            Log.Info("User location is unavailable.");
            yield break;
        }
        var acquisition = new LocationAcquisition();
        yield return acquisition.Run(service);
        switch (acquisition.Outcome)
        {
            case AcquisitionOutcome.TimedOut:
                Log.Info("Timed out while initializing location service.");
                yield break;
            case AcquisitionOutcome.Failed:
                Log.Warning("Unable to determine device location. Using default location.");
                userLatitude = defaultLatitude;
                userLongitude = defaultLongitude;
                QueryPositionSource = PositionSource.DefaultAfterFailure;
                break;
            case AcquisitionOutcome.Fix:
                userLatitude = acquisition.Fix.Latitude;
                userLongitude = acquisition.Fix.Longitude;
                QueryPositionSource = PositionSource.Device;
                break;
            default:
                yield break;
        }
        Log.Info("Location of user listing" + Number(userLatitude) + " " + Number(userLongitude));
    }

    /// <summary>
    /// The user asked for location to be used (the location prompt's "Allow"): search again around the device at
    /// once instead of around the position found without it. A place picked on the map stays in use.
    /// </summary>
    public void SearchAgainAroundDevice()
    {
        if (!isLocationFetchEnabled)
        {
            return;
        }
        ClearUIList();
        ResetContainerSizes();
        RestartStartupSequence();
    }

    public IEnumerator UpdateDataRoutine()
    {
        Log.Info("In udadatedataRoutine Function,,");
        while (true)
        {
            yield return UpdateData();
            yield return Wait.Seconds(5);
        }
    }

    public IEnumerator UpdateData()
    {
        if (!isDataFetched)
        {
            yield return FetchDataFromDatabase();
            isDataFetched = true;
            NoteListedForNextVisit();
            MarkNewMarkers();
            if (items.Count > 0)
            {
                // A read after an empty or failed one lists its drops where the no-data rows stood.
                RemoveNoDataRows();
                _listBuilds.Add(StartTask(DisplayUI(items), nameof(DisplayUI)));
                _listBuilds.Add(StartTask(DisplayMainList(items), nameof(DisplayMainList)));
                isDefaultMessageDisplayed = false;
            }
            else if (!isDefaultMessageDisplayed)
            {
                ClearUIList2();
                ResetContainerSizes();
                StartTask(DisplayNoDataMessageForMainList(), nameof(DisplayNoDataMessageForMainList));
                StartTask(DisplayNoDataMessageForsliderList(), nameof(DisplayNoDataMessageForsliderList));
                isDefaultMessageDisplayed = true;
            }
            yield break;
        }

        var undisplayed = items.Where(e => e.userKey is not null && !displayedItemKeys.Contains(e.userKey)).Select(e => e.userKey!).ToList();
        if (undisplayed.Count > 0)
        {
            displayedItemKeys.UnionWith(undisplayed);
            yield break;
        }
        if (items.Count == 0 && !isDefaultMessageDisplayed)
        {
            ClearUIList();
            ResetContainerSizes();
            StartTask(DisplayNoDataMessageForMainList(), nameof(DisplayNoDataMessageForMainList));
            StartTask(DisplayNoDataMessageForsliderList(), nameof(DisplayNoDataMessageForsliderList));
            isDefaultMessageDisplayed = true;
        }
    }

    public IEnumerator FetchDataFromDatabase()
    {
        var database = Runtime.Services.TryGet<ICloudDatabase>();
        if (database is null)
        {
            Log.Error("Failed to fetch data from database: no database is configured");
            ShowConnectionNotice(reachable: false);
            yield break;
        }
        if (UseGeoIndex)
        {
            yield return LookForGeoIndex(database);
            if (_geoIndexPresent == true)
            {
                yield return FetchThroughGeoIndex(database);
                if (LastReadUsedGeoIndex)
                {
                    yield break;
                }
            }
        }
        ReadCount++;
        Task<DataSnapshot> read;
        try
        {
            read = database.RootReference.Child(DatabasePaths.Users).GetValueAsync();
        }
        catch (Exception ex)
        {
            read = Task.FromException<DataSnapshot>(ex);
        }
        yield return Wait.For(read);
        if (!read.IsCompletedSuccessfully)
        {
            var error = read.Exception?.GetBaseException().Message ?? "the read was cancelled";
            Log.Error("Failed to fetch data from database: " + error);
            ShowConnectionNotice(reachable: false);
            yield break;
        }
        ShowConnectionNotice(reachable: true);
        // Visiting a snapshot's children builds them (the whole record tree, sorted at every level), which for
        // thousands of records costs far more than the visit itself. Build them on a worker so that the main
        // thread's one-frame pass does only the per-record work.
        var snapshot = read.GetAwaiter().GetResult();
        var prepared = Task.Run(() => snapshot.Children.Count);
        yield return Wait.For(prepared);
        yield return ProcessSnapshot(snapshot);
    }

    /// <summary>
    /// Visits every record in key order: one distance each, entries within the radius, a marker for every valid
    /// position. A read of thousands of records is spread over frames, a share of each, so no frame stalls on
    /// it; the entries come out in the same order as in one pass.
    /// </summary>
    internal IEnumerator ProcessSnapshot(DataSnapshot snapshot) => ProcessRecords(snapshot.Children);

    private IEnumerator ProcessRecords(IEnumerable<DataSnapshot> records)
    {
        // After the drops' own read has answered, so a back end that cannot be reached is told by that read.
        yield return ReadHiddenDrops();
        var budget = new FrameBudget(FrameBudget.ListBuild);
        var logInfo = Log.IsEnabled(Engine.Logging.LogLevel.Info);
        // The query position is the same for every record: its line is made once, not once per record.
        var userLine = logInfo
            ? string.Create(CultureInfo.InvariantCulture, $"avilable user coordinates lat={userLatitude}longitude={userLongitude}")
            : "";
        foreach (var record in records)
        {
            if (budget.ItemDone())
            {
                yield return null;
                budget.NextFrame();
            }
            var key = record.Key ?? "";
            if (IsWithheld(record))
            {
                RemoveItemData(record);
                continue;
            }
            if (!Coordinates.TryReadMember(record, "latitude", out var latitude) || !Coordinates.TryReadMember(record, "longitude", out var longitude))
            {
                Log.Warning("Latitude or longitude value is invalid for user: " + key);
                continue;
            }
            if (logInfo)
            {
                // Formatted straight into the line: one allocation per line keeps a read of thousands of records
                // from filling the heap in the one frame that processes it.
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"avilable data coordinates lat={latitude}longitude={longitude}"));
                Log.Info(userLine);
            }
            var distance = CalculateDistance(userLatitude, userLongitude, latitude, longitude);
            if (logInfo)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Successful got distance{distance}"));
            }
            if (distance <= radiusInKilometers)
            {
                AddItemData(record);
                _distanceByKey[key] = distance;
                _positionByKey[key] = (latitude, longitude);
            }
            else
            {
                RemoveItemData(record);
            }
            SendCoordinatesToMarker(latitude, longitude, record);
        }
    }

    public static double CalculateDistance(double lat1, double lon1, double lat2, double lon2)
    {
        const double k = 0.017453292519943295;
        var s1 = Math.Sin((lat2 - lat1) * k * 0.5);
        var s2 = Math.Sin((lon2 - lon1) * k * 0.5);
        var a = s1 * s1 + Math.Cos(lat1 * k) * Math.Cos(lat2 * k) * s2 * s2;
        var c = 2 * Math.Atan2(Math.Sqrt(a), Math.Sqrt(1 - a));
        return GeoMarkerMath.EarthRadiusMetres / 1000 * c;
    }

    public void AddItemData(DataSnapshot record)
    {
        Log.Info("fetching data ");
        var key = record.Key ?? "";
        if (usedKeys.ContainsKey(key) || displayedItemKeys.Contains(key))
        {
            return;
        }
        usedKeys[key] = true;
        var entry = new ItemData { userKey = key };
        Log.Info("Key: " + key);
        Log.Info("Key1: " + key);
        entry.FillFrom(record);
        Log.Info("Key: " + key);
        items.Add(entry);
        displayedItemKeys.Add(key);
    }

    public void RemoveItemData(DataSnapshot record)
    {
        var key = record.Key ?? "";
        if (!displayedItemKeys.Contains(key))
        {
            return;
        }
        var index = items.FindIndex(e => e.userKey == key);
        if (index >= 0)
        {
            items.RemoveAt(index);
            displayedItemKeys.Remove(key);
        }
    }

    public void SendCoordinatesToMarker(double latitude, double longitude) => SendCoordinatesToMarker(latitude, longitude, null);

    /// <summary>As the two-number form, handing the marker creator what the map's filter and details need of the record.</summary>
    private void SendCoordinatesToMarker(double latitude, double longitude, DataSnapshot? record)
    {
        if (createMarker is not null)
        {
            var drop = new MarkedDrop(
                record?.Child("typeOfDrop").GetValueText() ?? "",
                record?.Child("dropCategory").GetValueText() ?? "",
                record?.Key ?? "",
                record?.Child("titleOfDrop").GetValueText() ?? "");
            createMarker.CreateMapMarker(latitude, longitude, drop);
        }
        else
        {
            Log.Warning("CreateMarker script is not assigned.");
        }
    }

    public void ClearUIList()
    {
        ResetLists();
        isLocationFetchEnabled = true;
        isDefaultMessageDisplayed = false;
    }

    public void ClearUIList2()
    {
        ResetLists();
    }

    private void ResetLists()
    {
        // A build still waiting for entries belongs to the read whose entries are cleared here; left running,
        // it would build the next read's rows a second time.
        foreach (var build in _listBuilds)
        {
            StopTask(build);
        }
        _listBuilds.Clear();
        if (ContentContainer is not null)
        {
            foreach (var child in ContentContainer.Children.ToArray())
            {
                Runtime.DestroyImmediate(child);
            }
        }
        if (container is not null)
        {
            foreach (var child in container.Children.ToArray())
            {
                Runtime.DestroyImmediate(child);
            }
        }
        isDataFetched = false;
        // The no-data rows went with the other rows: say so, or a read that finds nothing after this reset
        // would believe they are still showing and leave both lists blank.
        isDefaultMessageDisplayed = false;
        _noDataRows.Clear();
        items.Clear();
        usedKeys.Clear();
        displayedItemKeys.Clear();
        _distanceByKey.Clear();
        _positionByKey.Clear();
        _liveItems.Clear();
        _marksByKey.Clear();
        _orderedAround = null;
    }

    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);
}
