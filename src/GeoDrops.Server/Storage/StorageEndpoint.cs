/*
 * Answers HTTP requests that upload, read, list, change and delete stored objects. HandleAsync
 * identifies the caller and DispatchAsync parses the path, picks the operation and, in most cases,
 * asks the rules before the store is changed or a result is shown. Uploads come in three forms,
 * plain, multipart and resumable, which all write to an IncomingFile and end in the store's
 * StoreAsync. A resumable upload spans several requests tied together by a session id, and the
 * rules are asked when it starts. Refusals are thrown as StorageRequestException and become JSON
 * errors in one place.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using GeoDrops.Server.Auth;
using GeoDrops.Server.Hosting;
using GeoDrops.Server.Rules;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace GeoDrops.Server.Storage;

/// <summary>The file store's v0 REST protocol under <c>/v0/b/&lt;bucket&gt;/o</c>.</summary>
internal sealed class StorageEndpoint : IProtocolEndpoint
{
    /// <summary>
    /// 262,144 bytes, announced to clients in the response that starts a resumable upload.
    /// </summary>
    private const int ChunkGranularity = 256 * 1024;
    /// <summary>
    /// Both the page size used when the client names none and the largest it may ask for. The error
    /// text in ListAsync spells out the same number, so change them together.
    /// </summary>
    private const int MaxListResults = 1000;

    private readonly ObjectStore store;
    private readonly ResumableUploads uploads;
    private readonly ServerOptions options;
    private readonly Func<Uri> ownBaseUri;
    private readonly DataAccessCheck access;
    private readonly StorageRules rules;
    private readonly UserRateLimits limits;

    /// <param name="ownBaseUri">The server's own bound address; session URLs are built on it, never on the request's Host.</param>
    public StorageEndpoint(ObjectStore store, ResumableUploads uploads, ServerOptions options, Func<Uri> ownBaseUri, DataAccessCheck access,
        StorageRules rules, UserRateLimits limits)
    {
        this.access = access;
        this.rules = rules;
        this.limits = limits;
        this.store = store;
        this.uploads = uploads;
        this.options = options;
        this.ownBaseUri = ownBaseUri;
    }

    public string InternalErrorMessage => "Internal error.";

    /// <summary>
    /// The same status that RefuseBeyondLimitOrDisk gives when it sees beforehand that a file will
    /// not fit.
    /// </summary>
    public int DiskFullStatus => 507;

    // Storage decides itself: a download URL's own token serves its object without the access token.
    public Task HandleAsync(HttpContext context, string rawPath, CancellationToken stopping)
        => HandleAsync(context, rawPath, access.Identify(context.Request));

    /// <param name="who">
    /// Who the request acts as; null when it failed the access-token or ID-token check. Then only a media read
    /// carrying one of the object's own download tokens is served: that token is the object's capability, as on the
    /// hosted service.
    /// </param>
    private async Task HandleAsync(HttpContext context, string rawPath, RequestIdentity? who)
    {
        // The only place that turns a refusal into a response. Once the response has started its
        // status can no longer change, so the filter lets the exception pass on to the caller.
        try
        {
            await DispatchAsync(context, rawPath, who).ConfigureAwait(false);
        }
        catch (StorageRequestException ex) when (!context.Response.HasStarted)
        {
            await WriteErrorAsync(context, ex.StatusCode, ex.Message).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A static method cannot implement an interface member, so this forwards to the static one
    /// that the class itself uses.
    /// </summary>
    Task IProtocolEndpoint.WriteErrorAsync(HttpContext context, int status, string message) => WriteErrorAsync(context, status, message);

    /// <summary>
    /// The layout is written by hand, but the message goes through the serializer, which adds the
    /// quotes and escapes, so quotes or line breaks in it cannot break the JSON.
    /// </summary>
    public static async Task WriteErrorAsync(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        string body = "{\n  \"error\": {\n    \"code\": " + status.ToString(CultureInfo.InvariantCulture)
            + ",\n    \"message\": " + JsonSerializer.Serialize(message) + "\n  }\n}";
        await context.Response.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task DispatchAsync(HttpContext context, string rawPath, RequestIdentity? who)
    {
        // /v0/b/<bucket>/o[/<percent-encoded object name>]
        var parts = rawPath.Split('/', 6);
        // The path starts with a slash, so parts[0] is empty: "/v0/b/photos/o/a%2Fb" gives "",
        // "v0", "b", "photos", "o", "a%2Fb". The limit of six parts leaves further slashes in the
        // last one, so an object name may also hold unescaped slashes.
        if (parts.Length < 5 || parts[1] != "v0" || parts[2] != "b" || parts[4] != "o")
        {
            throw new StorageRequestException(404, "Not Found.");
        }
        // Decoded first and checked after, so the character check sees the name that is really
        // used and not its escapes.
        string bucket = Decode(parts[3]);
        if (bucket.Length is 0 or > 222 || bucket.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')))
        {
            throw new StorageRequestException(400, "Invalid bucket name.");
        }
        // A path ending in "/o/" counts as having no object name, just like one ending in "/o".
        string? objectName = parts.Length == 6 && parts[5].Length > 0 ? Decode(parts[5]) : null;
        var request = context.Request;
        bool isMediaRead = HttpMethods.IsGet(request.Method) && objectName is not null
            && string.Equals(request.Query["alt"], "media", StringComparison.Ordinal);
        // From here on a null identity occurs only with a media read. The cases below rely on that
        // when they pass who on as non-null.
        if (who is null && !isMediaRead)
        {
            throw new StorageRequestException(401, "Permission denied. Missing or invalid access token.");
        }
        string method = request.Method;
        // Lets clients that cannot send PATCH use POST or PUT instead. It needs an object name in
        // the path, so an upload to the bare collection is never taken for a metadata change.
        if ((HttpMethods.IsPost(method) || HttpMethods.IsPut(method)) && objectName is not null
            && string.Equals(request.Headers["X-HTTP-Method-Override"].ToString().Trim(), "PATCH", StringComparison.OrdinalIgnoreCase))
        {
            method = HttpMethods.Patch;
        }
        // The order of the cases matters: the guarded ones must come before the plain case of the
        // same method, which would otherwise take their requests.
        switch (method)
        {
            // The session alone decides the bucket and name, as fixed when it started; those in
            // this request's path and query are not used. The rules and the upload limit were
            // applied at the start and are not asked again.
            case "POST" when request.Query.ContainsKey("upload_id"):
                await ContinueResumableAsync(context, request.Query["upload_id"].ToString()).ConfigureAwait(false);
                break;
            case "POST":
                // A name in the query wins over one in the path. It may be null here, because
                // multipart and resumable uploads can still name the object in their metadata.
                await UploadAsync(context, bucket, request.Query["name"].ToString() is { Length: > 0 } named ? named : objectName, who!).ConfigureAwait(false);
                break;
            case "GET" when isMediaRead:
                await GetMediaAsync(context, bucket, objectName!, who).ConfigureAwait(false);
                break;
            case "GET" when objectName is not null:
            {
                ValidateName(objectName);
                var found = store.Find(bucket, objectName);
                // The rules are asked even when nothing was found, and the 404 comes only after
                // they allow the read.
                Authorize(who!, "get", bucket, objectName, found, null);
                await WriteMetadataAsync(context, found ?? throw new StorageRequestException(404, "Not Found.")).ConfigureAwait(false);
                break;
            }
            case "GET":
                // The rules see the folder without its trailing slash: prefix "photos/2024/" is
                // asked as "photos/2024", and a listing of the whole bucket as the empty name.
                Authorize(who!, "list", bucket, request.Query["prefix"].ToString().TrimEnd('/'), null, null);
                await ListAsync(context, bucket).ConfigureAwait(false);
                break;
            case "PATCH" when objectName is not null:
                ValidateName(objectName);
                // The rules judge the object as it stands now and get no resource for the state
                // after the change. The object may be gone by the time the update commits, which
                // UpdateMetadataAsync answers with a 404.
                Authorize(who!, "update", bucket, objectName, store.Find(bucket, objectName), null);
                await UpdateMetadataAsync(context, bucket, objectName).ConfigureAwait(false);
                break;
            case "DELETE" when objectName is not null:
                ValidateName(objectName);
                Authorize(who!, "delete", bucket, objectName, store.Find(bucket, objectName), null);
                // The answer comes from the commit, not from the lookup above, so of two deletes
                // racing for one object only one gets 204.
                if (!await store.DeleteAsync(bucket, objectName).ConfigureAwait(false))
                {
                    throw new StorageRequestException(404, "Not Found.");
                }
                context.Response.StatusCode = 204;
                break;
            default:
                throw new StorageRequestException(405, "Method not allowed.");
        }
    }

    /// <summary>
    /// Strict percent-decoding: a '%' without two hex digits, or escapes that are not UTF-8, are refused rather than
    /// kept as literal text, so that two different URLs never name the same object.
    /// </summary>
    private static string Decode(string segment)
    {
        // Without an escape there is nothing to decode, so the common case returns the text
        // unchanged. A plus sign stays a plus sign in either case.
        if (segment.IndexOf('%', StringComparison.Ordinal) < 0)
        {
            return segment;
        }
        // Collects bytes rather than characters, because one character can span several escapes:
        // "%C3%A9" is two bytes that only together decode to one letter.
        var bytes = new List<byte>(segment.Length);
        int plain = 0;
        for (int i = 0; i < segment.Length; i++)
        {
            if (segment[i] != '%')
            {
                continue;
            }
            // Copies the unescaped text since the last escape. For "a%2Fb" this adds "a" at index
            // 1, then the byte 2F is added and plain moves to 4, and the "b" is added after the
            // loop, giving "a/b".
            bytes.AddRange(Encoding.UTF8.GetBytes(segment[plain..i]));
            // The length test comes first so that the digit tests cannot read past the end: in
            // "a%2" the escape starts at index 1, and 1 + 2 is already the length, so it is
            // refused.
            if (i + 2 >= segment.Length || !char.IsAsciiHexDigit(segment[i + 1]) || !char.IsAsciiHexDigit(segment[i + 2]))
            {
                throw new StorageRequestException(400, "Invalid object name: a '%' must start an escape of two hex digits.");
            }
            bytes.Add(byte.Parse(segment.AsSpan(i + 1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            // Skips the two digits; the loop's own increment then moves past the last of them.
            i += 2;
            plain = i + 1;
        }
        bytes.AddRange(Encoding.UTF8.GetBytes(segment[plain..]));
        try
        {
            // The strict decoder throws on invalid bytes. A lenient one would put the same
            // replacement character for different bytes and so merge different names into one.
            return StrictUtf8.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            throw new StorageRequestException(400, "Invalid object name: escapes must encode UTF-8 text.");
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Names are data: any text of 1-1024 UTF-8 bytes without CR, LF or NUL.</summary>
    private static string ValidateName(string? name)
    {
        // The limit counts encoded bytes, not characters, so a name of 513 two-byte letters is
        // 1026 bytes and is refused.
        if (string.IsNullOrEmpty(name) || Encoding.UTF8.GetByteCount(name) > 1024 || name.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new StorageRequestException(400, "Invalid object name.");
        }
        return name;
    }

    /// <summary>
    /// Asks the rules before the object's existence is looked at, so a refusal tells nothing about which names exist;
    /// denials answer as the hosted store's do (403, naming the permission that was missing).
    /// </summary>
    private void Authorize(RequestIdentity who, string method, string bucket, string name, StoredObject? existing, StorageResource? after)
    {
        // A missing object reaches the rules as null, which lets them tell it from an existing
        // one. For uploads, after describes the object as it would be stored.
        if (!rules.IsAllowed(who, method, bucket, name, existing is null ? null : ResourceOf(existing), after))
        {
            // Create, update and delete are all reported as the WRITE permission.
            string permission = method switch
            {
                "get" => "READ",
                "list" => "LIST",
                _ => "WRITE",
            };
            throw new StorageRequestException(403, "Permission denied. No " + permission + " permission.");
        }
    }

    /// <summary>An upload: allowed by the rules as a create (or an update of an existing object), and within the account's hourly uploads.</summary>
    private void AuthorizeUpload(RequestIdentity who, string bucket, string name, long? size, string? contentType, IReadOnlyDictionary<string, string>? custom)
    {
        // Uploading over an existing name is judged as an update, so the rules can allow new
        // objects and still refuse overwriting.
        var existing = store.Find(bucket, name);
        Authorize(who, existing is null ? "create" : "update", bucket, name, existing, new StorageResource(bucket, name, size, contentType, custom));
        // Asked only after the rules have allowed the upload, so one they refuse answers 403
        // rather than 429 and does not reach the limiter.
        if (!limits.TryUpload(who))
        {
            throw new StorageRequestException(429, "Too many uploads: more than " + limits.UploadsPerHour + " an hour from this account. Retry later.");
        }
    }

    private static StorageResource ResourceOf(StoredObject stored)
        => new(stored.Bucket, stored.Name, stored.Size, stored.ContentType, stored.CustomMetadata);

    private async Task UploadAsync(HttpContext context, string bucket, string? name, RequestIdentity who)
    {
        var request = context.Request;
        string protocol = request.Headers["X-Goog-Upload-Protocol"].ToString().ToLowerInvariant();
        string uploadType = request.Query["uploadType"].ToString().ToLowerInvariant();
        // The command header alone is enough to choose this path. A command other than "start"
        // that arrives without an upload id is therefore refused there with a 400 instead of being
        // stored as a plain file.
        if (protocol == "resumable" || uploadType == "resumable" || request.Headers.ContainsKey("X-Goog-Upload-Command"))
        {
            await StartResumableAsync(context, bucket, name, who).ConfigureAwait(false);
            return;
        }
        if (protocol == "multipart" || uploadType == "multipart"
            || request.ContentType?.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) == true)
        {
            await MultipartUploadAsync(context, bucket, name, who).ConfigureAwait(false);
            return;
        }
        // Unlike the other two forms, a plain upload has no metadata to take a name from, so a
        // missing one is refused here, before the body is read.
        string objectName = ValidateName(name);
        // Must come before the first read of the body, since the server's size limit can no longer
        // be changed once reading has begun.
        AdmitMediaBody(context, request.ContentLength);
        await using var incoming = new IncomingFile(store.TempDirectory);
        await incoming.AppendAsync(request.Body, options.MaxMediaObjectBytes, context.RequestAborted, request.ContentLength).ConfigureAwait(false);
        // Asked once the bytes are in, so that the rules see the real size; nothing is stored before they allow it.
        AuthorizeUpload(who, bucket, objectName, incoming.Size, ContentTypes.Clean(request.ContentType), null);
        // Completed only after the rules and the upload limit have passed; a refusal above leaves
        // the method and the incoming file is disposed.
        string md5 = await incoming.CompleteAsync().ConfigureAwait(false);
        var stored = await store.StoreAsync(bucket, objectName, incoming, md5, ContentTypes.Clean(request.ContentType), null, ObjectHeaders.None).ConfigureAwait(false);
        await WriteMetadataAsync(context, stored).ConfigureAwait(false);
    }

    /// <summary>
    /// A file's bytes may exceed the general body limit up to the media limit; a body whose size is known is
    /// refused at once when it is over that limit or when the disk cannot hold it, before a byte is written.
    /// </summary>
    private void AdmitMediaBody(HttpContext context, long? announcedBytes)
    {
        // The feature may be absent, or read-only once the body is being read; the limit is then
        // left as it is. AppendAsync is given its own byte limit in either case.
        if (context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodyLimit)
        {
            // The larger of the two, so that a media limit set below the general one does not
            // lower what this request may send.
            bodyLimit.MaxRequestBodySize = Math.Max(options.MaxMediaObjectBytes, options.MaxRequestBodyBytes);
        }
        // A body sent without a length, such as a chunked one, cannot be judged beforehand and is
        // checked only while it is read.
        if (announcedBytes is long size)
        {
            RefuseBeyondLimitOrDisk(size);
        }
    }

    private void RefuseBeyondLimitOrDisk(long bytes)
    {
        // A file of exactly the limit is accepted.
        if (bytes > options.MaxMediaObjectBytes)
        {
            throw new StorageRequestException(413, "Payload too large: this store takes files of up to " + StorageSizes.Text(options.MaxMediaObjectBytes) + ".");
        }
        // The configured reserve must stay free after the file is written: with 10 GB free and a
        // reserve of 2 GB, a 9 GB file is refused because only 8 GB may be used. When the free
        // space cannot be determined, the check is skipped.
        if (StorageSizes.FreeBytes(store.TempDirectory) is long free && free - options.MinFreeDiskBytes < bytes)
        {
            // Free space below the reserve would give a negative number, so the message shows zero
            // instead.
            throw new StorageRequestException(507, "Not enough disk space: the file needs " + StorageSizes.Text(bytes) + " and the store has "
                + StorageSizes.Text(Math.Max(0, free - options.MinFreeDiskBytes)) + " free.");
        }
    }

    /// <summary>
    /// Expects exactly two parts, metadata first and the bytes second. The reader only moves
    /// forward, so the parts have to be consumed in that order.
    /// </summary>
    private async Task MultipartUploadAsync(HttpContext context, string bucket, string? name, RequestIdentity who)
    {
        var request = context.Request;
        // The boundary may be sent in quotes, which are not part of it: boundary="abc" has to be
        // searched for as abc.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
            || HeaderUtilities.RemoveQuotes(mediaType.Boundary).Value is not { Length: > 0 } boundary)
        {
            throw new StorageRequestException(400, "Multipart body without a boundary.");
        }
        // The announced length is that of the whole multipart body, including the metadata part
        // and the boundaries.
        AdmitMediaBody(context, request.ContentLength);
        var reader = new MultipartReader(boundary, request.Body) { BodyLengthLimit = options.MaxMediaObjectBytes };
        var metadataSection = await reader.ReadNextSectionAsync(context.RequestAborted).ConfigureAwait(false)
            ?? throw new StorageRequestException(400, "Multipart body without a metadata part.");
        using var metadataBuffer = new MemoryStream();
        // The metadata part is held in memory, so it has a much tighter bound than the reader's
        // limit, which is sized for media.
        await CopyLimitedAsync(metadataSection.Body, metadataBuffer, UploadMetadata.MaxBytes, context.RequestAborted).ConfigureAwait(false);
        var metadata = UploadMetadata.Parse(metadataBuffer.ToArray());
        var mediaSection = await reader.ReadNextSectionAsync(context.RequestAborted).ConfigureAwait(false)
            ?? throw new StorageRequestException(400, "Multipart body without a media part.");
        // The name from the URL wins over the one in the metadata. Checked before the media is
        // read, so a bad name does not cost a file write.
        string objectName = ValidateName(name ?? metadata.Name);
        await using var incoming = new IncomingFile(store.TempDirectory);
        await incoming.AppendAsync(mediaSection.Body, options.MaxMediaObjectBytes, context.RequestAborted, request.ContentLength).ConfigureAwait(false);
        // Can be asked only after the media part has been read to its end. Any further part
        // refuses the whole upload, and nothing has been stored by then.
        if (await reader.ReadNextSectionAsync(context.RequestAborted).ConfigureAwait(false) is not null)
        {
            throw new StorageRequestException(400, "Multipart body with more than two parts.");
        }
        // The type named in the metadata wins over the media part's own header. The cleaned value
        // is used for both the rules and the store, so they judge and keep the same type.
        string contentType = ContentTypes.Clean(metadata.ContentType ?? mediaSection.ContentType);
        AuthorizeUpload(who, bucket, objectName, incoming.Size, contentType, metadata.Custom);
        string md5 = await incoming.CompleteAsync().ConfigureAwait(false);
        var stored = await store.StoreAsync(bucket, objectName, incoming, md5, contentType, metadata.Custom, metadata.Headers).ConfigureAwait(false);
        await WriteMetadataAsync(context, stored).ConfigureAwait(false);
    }

    /// <summary>
    /// Opens a session and returns its URL; the file's bytes come in later requests. The body here
    /// carries only the metadata, hence the small limit on reading it.
    /// </summary>
    private async Task StartResumableAsync(HttpContext context, string bucket, string? name, RequestIdentity who)
    {
        var request = context.Request;
        if (!string.Equals(request.Headers["X-Goog-Upload-Command"].ToString().Trim(), "start", StringComparison.OrdinalIgnoreCase))
        {
            throw new StorageRequestException(400, "A resumable upload begins with X-Goog-Upload-Command: start.");
        }
        using var buffer = new MemoryStream();
        await CopyLimitedAsync(request.Body, buffer, UploadMetadata.MaxBytes, context.RequestAborted).ConfigureAwait(false);
        var metadata = UploadMetadata.Parse(buffer.ToArray());
        string objectName = ValidateName(name ?? metadata.Name);
        // Accepts plain digits only. A missing header, or one with a sign or spaces such as "+5",
        // counts as no announced size, and the upload is then bounded by the media limit alone.
        long? expected = long.TryParse(request.Headers["X-Goog-Upload-Header-Content-Length"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long size)
            ? size
            : null;
        // Refuses a file that cannot fit before a session is opened for it, so it takes no place
        // from the client's share.
        if (expected is long announced)
        {
            RefuseBeyondLimitOrDisk(announced);
        }
        string contentType = ContentTypes.Clean(metadata.ContentType ?? request.Headers["X-Goog-Upload-Header-Content-Type"].ToString());
        // The session's size is held to what it announced (finalize checks it), so the rules can judge it now; a
        // session that announces no size gives the rules none.
        AuthorizeUpload(who, bucket, objectName, expected, contentType, metadata.Custom);
        // Last of the checks, because it takes up one of the client's places. It throws a 429
        // itself when the client or the server has none left.
        var session = uploads.Start(Hosting.ClientIdentity.Of(context), store.TempDirectory, bucket, objectName, contentType, expected, metadata.Custom);
        // Set before the client learns the session id, so no later request can finish the upload
        // without these headers.
        session.Headers = metadata.Headers;
        // The request's Host is whatever the caller claims; a session URL built on it could send the bytes elsewhere.
        string sessionUrl = new Uri(ownBaseUri(), $"v0/b/{Uri.EscapeDataString(bucket)}/o?name={Uri.EscapeDataString(objectName)}&upload_id={session.Id}&upload_protocol=resumable").AbsoluteUri;
        context.Response.Headers["X-Goog-Upload-Status"] = "active";
        context.Response.Headers["X-Goog-Upload-URL"] = sessionUrl;
        context.Response.Headers["X-Goog-Upload-Chunk-Granularity"] = ChunkGranularity.ToString(CultureInfo.InvariantCulture);
        context.Response.Headers["x-gupload-uploadid"] = session.Id;
        context.Response.StatusCode = 200;
    }

    /// <summary>
    /// Handles one request of an open session. The command header may combine steps, as in "upload,
    /// finalize", and they run in a fixed order whatever their order in the header: cancel, query,
    /// upload, finalize.
    /// </summary>
    private async Task ContinueResumableAsync(HttpContext context, string id)
    {
        var session = uploads.Find(id) ?? throw new StorageRequestException(404, "Upload session not found.");
        var request = context.Request;
        var commands = request.Headers["X-Goog-Upload-Command"].ToString()
            .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.ToLowerInvariant()).ToHashSet();
        // Taken outside the try block, so that an aborted wait does not release a gate it never
        // got. While it is held, the expiry sweep leaves the session alone.
        await session.Gate.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        try
        {
            if (commands.Contains("cancel"))
            {
                await uploads.RemoveAsync(session).ConfigureAwait(false);
                context.Response.StatusCode = 200;
                return;
            }
            // Tells a client that lost its connection how many bytes arrived, so it knows the
            // offset to continue from.
            if (commands.Contains("query"))
            {
                SetStatus(context, "active", session.File.Size);
                return;
            }
            if (commands.Contains("upload"))
            {
                // Chunks are only appended, so each must start exactly where the last ended. If
                // 524,288 bytes are held and a client repeats the chunk at offset 262,144, it is
                // refused and told 524,288, the offset to go on with.
                if (!long.TryParse(request.Headers["X-Goog-Upload-Offset"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long offset)
                    || offset != session.File.Size)
                {
                    SetStatus(context, "active", session.File.Size);
                    throw new StorageRequestException(400, "The upload offset does not match the bytes received.");
                }
                long limit = session.ExpectedSize ?? options.MaxMediaObjectBytes;
                // An announced total was already checked against limit and disk when the session
                // started, so no length is passed and only the server's body limit is raised.
                // Without one, each chunk's own length is checked here.
                AdmitMediaBody(context, session.ExpectedSize is null ? request.ContentLength : null);
                await session.File.AppendAsync(request.Body, limit, context.RequestAborted, request.ContentLength).ConfigureAwait(false);
            }
            // Without "finalize" the session stays open, and the reply tells how much has been
            // received so far.
            if (!commands.Contains("finalize"))
            {
                SetStatus(context, "active", session.File.Size);
                return;
            }
            // AppendAsync is given the announced size as its limit and this catches a shorter
            // file. The session stays open, so the client can send the rest and finalize again.
            if (session.ExpectedSize is long expected && expected != session.File.Size)
            {
                SetStatus(context, "active", session.File.Size);
                throw new StorageRequestException(400, "The upload was finalized before all announced bytes arrived.");
            }
            string md5 = await session.File.CompleteAsync().ConfigureAwait(false);
            // After CompleteAsync the session ends whether storing succeeds or fails, so a client
            // whose finalize fails in here has to start a new upload.
            try
            {
                var stored = await store.StoreAsync(session.Bucket, session.Name, session.File, md5, session.ContentType, session.Custom, session.Headers).ConfigureAwait(false);
                SetStatus(context, "final", stored.Size);
                await WriteMetadataAsync(context, stored).ConfigureAwait(false);
            }
            finally
            {
                await uploads.RemoveAsync(session).ConfigureAwait(false);
            }
        }
        finally
        {
            session.Gate.Release();
        }
    }

    /// <summary>
    /// These headers must be set before any body is written. WriteErrorAsync does not clear them,
    /// so they reach the client with a refusal as well.
    /// </summary>
    private static void SetStatus(HttpContext context, string status, long received)
    {
        context.Response.Headers["X-Goog-Upload-Status"] = status;
        context.Response.Headers["X-Goog-Upload-Size-Received"] = received.ToString(CultureInfo.InvariantCulture);
    }

    private async Task GetMediaAsync(HttpContext context, string bucket, string name, RequestIdentity? who)
    {
        ValidateName(name);
        var stored = store.Find(bucket, name);
        // Refused before existence is looked at, so a refusal tells nothing about which names exist.
        if (stored?.HasToken(context.Request.Query["token"]) != true)
        {
            // Without an identity the only way in is a matching token. A missing object and a
            // wrong token get the same 403 here.
            if (who is null)
            {
                throw new StorageRequestException(403, "Permission denied.");
            }
            Authorize(who, "get", bucket, name, stored, null);
        }
        if (stored is null)
        {
            throw new StorageRequestException(404, "Not Found.");
        }
        // Only byte ranges are defined for objects; a range in another unit is ignored and the whole body sent.
        string range = context.Request.Headers.Range.ToString();
        // For a header such as "items=0-5" both range headers are dropped, so the code below sees
        // a plain request and a small object can still take the short path.
        if (range.Length > 0 && !range.TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            context.Request.Headers.Remove(HeaderNames.Range);
            context.Request.Headers.Remove(HeaderNames.IfRange);
        }
        var headers = context.Response.Headers;
        // The bytes are the uploader's, served from the database's own origin: a browser must never run them there.
        headers.ContentSecurityPolicy = "sandbox";
        // Types that a browser could run are always sent as attachments, even when the uploader
        // stored another disposition. For the others the stored value is used if there is one.
        headers.ContentDisposition = ContentTypes.IsActive(stored.ContentType)
            ? ObjectMetadataJson.ContentDisposition(stored.Name, "attachment")
            : stored.Headers.ContentDisposition ?? ObjectMetadataJson.ContentDisposition(stored.Name);
        headers["x-goog-generation"] = stored.Generation.ToString(CultureInfo.InvariantCulture);
        headers["x-goog-metageneration"] = stored.Metageneration.ToString(CultureInfo.InvariantCulture);
        headers["x-goog-hash"] = "md5=" + stored.Md5Base64;
        // Unless the uploader chose a policy, only the client's own cache may keep the bytes, and
        // it must revalidate them before reuse.
        headers.CacheControl = stored.Headers.CacheControl ?? "private, max-age=0";
        if (stored.Headers.ContentLanguage is { } language)
        {
            headers.ContentLanguage = language;
        }
        // "identity" means no encoding was applied, so the header is left out.
        if (stored.Headers.ContentEncoding is { } encoding && !encoding.Equals("identity", StringComparison.OrdinalIgnoreCase))
        {
            headers.ContentEncoding = encoding;
        }
        // The tag depends on the bytes alone: a metadata change keeps it, though it moves the
        // Last-Modified time, and uploading identical bytes again gives the same tag. The quotes
        // are part of the HTTP syntax.
        string entityTag = "\"" + stored.Md5Base64 + "\"";
        if (SmallObjectResponse.Applies(context.Request, stored))
        {
            // False means the file was gone when it was opened and nothing was written, so an
            // error response can still be sent.
            if (!await SmallObjectResponse.WriteAsync(context, store.FilePath(stored), stored, entityTag).ConfigureAwait(false))
            {
                throw new StorageRequestException(404, "Not Found.");
            }
            return;
        }
        // Handles larger files, ranges and conditional requests. It sets the entity tag and
        // modification time from the same values as the short path, so a client sees the same
        // validators from either.
        var result = Results.File(store.FilePath(stored), stored.ContentType, fileDownloadName: null,
            lastModified: DateTimeOffset.FromUnixTimeMilliseconds(stored.UpdatedMilliseconds),
            entityTag: new EntityTagHeaderValue(entityTag), enableRangeProcessing: true);
        try
        {
            await result.ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (FileNotFoundException) when (!context.Response.HasStarted)
        {
            // Replaced or deleted between the lookup and the open.
            throw new StorageRequestException(404, "Not Found.");
        }
    }

    private async Task ListAsync(HttpContext context, string bucket)
    {
        var query = context.Request.Query;
        string prefix = query["prefix"].ToString();
        // With the default "/" style of names, a prefix such as "photo" would also match
        // "photos/a.txt"; asking for a trailing slash keeps a listing to one folder, or to the
        // whole bucket when it is empty.
        if (prefix.Length > 0 && !prefix.EndsWith('/'))
        {
            throw new StorageRequestException(400, "The prefix parameter is required to be empty or ends with a single / character.");
        }
        string? delimiter = query["delimiter"].ToString() is { Length: > 0 } d ? d : null;
        int maxResults = MaxListResults;
        // A missing or empty value keeps the default. Signs, spaces and numbers too large for an
        // int fail the parse and are refused like 0 or 1001.
        if (query["maxResults"].ToString() is { Length: > 0 } max
            && (!int.TryParse(max, NumberStyles.None, CultureInfo.InvariantCulture, out maxResults) || maxResults is < 1 or > MaxListResults))
        {
            throw new StorageRequestException(400, "maxResults must be a number from 1 to 1000.");
        }
        // The token holds the last entry of the previous page, not a position, so objects added or
        // removed between two requests do not shift the pages.
        string? startAfter = query["pageToken"].ToString() is { Length: > 0 } token ? PageTokens.Read(token) : null;
        var listing = store.List(bucket, prefix, delimiter, startAfter, maxResults);
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        // Disposing the writer hands its remaining JSON to the response's buffer, so the block
        // must close before the flush below sends it.
        using (var writer = new Utf8JsonWriter(context.Response.BodyWriter, new JsonWriterOptions { Indented = true }))
        {
            ObjectMetadataJson.WriteListing(writer, bucket, listing, listing.LastEntry is { } last ? PageTokens.Make(last) : null);
        }
        await context.Response.BodyWriter.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// The body is parsed in full before the change is queued, so a malformed one is refused
    /// without any effect on the object.
    /// </summary>
    private async Task UpdateMetadataAsync(HttpContext context, string bucket, string name)
    {
        ValidateName(name);
        using var buffer = new MemoryStream();
        await CopyLimitedAsync(context.Request.Body, buffer, UploadMetadata.MaxBytes, context.RequestAborted).ConfigureAwait(false);
        var update = MetadataUpdate.Parse(buffer.ToArray());
        // Null means the object was missing when the update's turn came, even if the rules were
        // just asked about an existing one.
        var updated = await store.UpdateMetadataAsync(bucket, name, update).ConfigureAwait(false)
            ?? throw new StorageRequestException(404, "Not Found.");
        await WriteMetadataAsync(context, updated).ConfigureAwait(false);
    }

    /// <summary>
    /// Shared by the uploads, the metadata read and the update, so they all answer with the same
    /// form of document.
    /// </summary>
    private static async Task WriteMetadataAsync(HttpContext context, StoredObject stored)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        using (var writer = new Utf8JsonWriter(context.Response.BodyWriter, new JsonWriterOptions { Indented = true }))
        {
            ObjectMetadataJson.Write(writer, stored);
        }
        await context.Response.BodyWriter.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Copies until the source ends, so a body without a known length is bounded too.
    /// </summary>
    private static async Task CopyLimitedAsync(Stream source, Stream target, int limit, CancellationToken cancellationToken)
    {
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await source.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            // Tested before the write, so the target never grows past the limit; content of
            // exactly the limit passes.
            if (target.Length + read > limit)
            {
                throw new StorageRequestException(400, "Upload metadata is too large.");
            }
            await target.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
        }
    }
}
