/*
 * Runs the three catalog operations, each as an async body inside a TaskOperation whose handle
 * goes back to the caller at once. Initialize comes first: the other two call RequireCatalog,
 * which throws while no catalog is in force. CheckForUpdates leaves its finding in the runtime's
 * PendingUpdates, and Update takes its default ids and the expected hash from there.
 */
using Brandolix.Content.Formats;
using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>Initialisation, the catalog-update check and the catalog update.</summary>
internal static class CatalogOperations
{
    public static OperationHandle<IContentLocator> Initialize(ContentRuntime rt, bool autoRelease)
    {
        var op = new TaskOperation<IContentLocator>(rt.Hooks, "Initialize content system", autoRelease);
        op.Run(async () =>
        {
            // The runtime shares one initialisation task among callers and starts a new one only
            // after a fault, so a failed operation can be tried again.
            await rt.Initialize();
            return rt.RequireCatalog().Map;
        });
        return op;
    }

    public static OperationHandle<List<string>> CheckForUpdates(ContentRuntime rt, bool autoRelease)
    {
        var op = new TaskOperation<List<string>>(rt.Hooks, "Check for catalog updates", autoRelease);
        op.Run(async () =>
        {
            var inForce = rt.RequireCatalog();
            string hashId = rt.ResolveInternalId(rt.RemoteHash);
            byte[] bytes = await Task.Run(() => rt.Fetcher.ReadAllAsync(hashId, 1024));
            string remoteHash = System.Text.Encoding.ASCII.GetString(bytes).Trim();
            // Only 64 lowercase hex digits pass; uppercase ones fail the check instead of counting
            // as an update. A throw here comes before the clear below, so the previous finding
            // stays.
            if (remoteHash.Length != 64 || !remoteHash.All(char.IsAsciiHexDigitLower))
                throw new ContentException($"catalog hash {hashId}: not a SHA-256 in hex");
            var ids = new List<string>();
            rt.PendingUpdates.Clear();
            // Asks for the catalog again because an update may have replaced it during the read.
            if (remoteHash != rt.RequireCatalog().Hash)
            {
                rt.PendingUpdates[inForce.Document.CatalogId] = remoteHash;
                ids.Add(inForce.Document.CatalogId);
            }
            return ids;
        });
        return op;
    }

    public static OperationHandle<List<IContentLocator>> Update(ContentRuntime rt, IEnumerable<string>? catalogs, bool autoRelease)
    {
        var op = new TaskOperation<List<IContentLocator>>(rt.Hooks, "Update catalogs", autoRelease);
        op.Run(async () =>
        {
            var inForce = rt.RequireCatalog();
            // An empty list, given or pending, ends in an empty result without a download.
            var ids = catalogs?.ToList() ?? rt.PendingUpdates.Keys.ToList();
            foreach (var id in ids)
            {
                if (id != inForce.Document.CatalogId)
                    throw new ContentException($"there is no catalog with the id \"{id}\"");
            }
            if (ids.Count == 0)
                return [];
            string jsonId = rt.ResolveInternalId(rt.RemoteCatalog);
            string sigId = rt.ResolveInternalId(rt.RemoteSignature);
            // Null when no check found an update, as with ids passed directly; the hash comparison
            // is then skipped and the signature check alone decides.
            string? expectedHash = rt.PendingUpdates.GetValueOrDefault(inForce.Document.CatalogId);
            var (state, json, sig) = await Task.Run(async () =>
            {
                byte[] j = await rt.Fetcher.ReadAllAsync(jsonId, CatalogDocument.MaxBytes);
                if (expectedHash is not null && CatalogDocument.Sha256Hex(j) != expectedHash)
                    throw new ContentDownloadException(jsonId, "the catalog does not match the hash that the update check read (truncated or damaged)");
                byte[] s = await rt.Fetcher.ReadAllAsync(sigId, 4096);
                return (rt.Verify(j, s, jsonId), j, s);
            });
            // The comparisons use the catalog in force after the download. With version 5 in
            // force, another catalog of version 5 or 4 is refused and 6 goes on.
            var current = rt.RequireCatalog();
            if (state.Document.CatalogId != current.Document.CatalogId)
                throw new ContentException($"catalog {jsonId}: its id \"{state.Document.CatalogId}\" is not \"{current.Document.CatalogId}\"");
            if (state.Hash == current.Hash)
                return [current.Map];
            if (state.Document.Version <= current.Document.Version)
                throw new ContentException(
                    $"catalog {jsonId}: version {state.Document.Version} is not newer than version {current.Document.Version} in force; refused");
            // One file, one rename: a player that starts meanwhile reads the old pair or the new one, never a mix.
            await Task.Run(() => AtomicFile.Write(Path.Combine(rt.CatalogFolder, ContentFiles.CachedCatalog), CatalogSigner.Pair(json, sig)));
            // Reached only once the write has succeeded; if it throws, the old catalog and the
            // pending entry both stay.
            rt.PutInForce(state);
            rt.PendingUpdates.Remove(state.Document.CatalogId);
            return [state.Map];
        });
        return op;
    }
}
