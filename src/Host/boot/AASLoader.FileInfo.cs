using System.Collections;
using Brandolix.Engine;

namespace Brandolix.Host;

public partial class AASLoader
{
    /// <summary>The first boot step, not started: read the shipped-bundle list, then start <see cref="AAS_Init"/>.</summary>
    public IEnumerator GetFileInfo()
    {
        string url = ResolvePath(App.PackagePath + "/ab/files.json");
        var req = WebRequest.Get(url).Send();
        yield return req;

        if (req.Error is not null)
        {
            Log.Warning(req.Error + ": " + req.Url);
            Log.Warning("load asset bundle from local failed,load from remote,check " + url);
        }
        else
        {
            string text = req.Text ?? "";
            Log.Info("json_str:" + text);
            if (text != "")
            {
                // Text that is not JSON raises here and ends the chain; the engine logs it.
                var info = Engine.JsonMapper.FromJson<AbFilesInfo>(text);
                if (info is not null) Files = info.files ?? [];
                else Log.Info("AbFilesInfo is null");
            }
            else
            {
                Log.Info("json_str is nil");
            }
        }
        StartRoutine(AAS_Init());
    }
}
