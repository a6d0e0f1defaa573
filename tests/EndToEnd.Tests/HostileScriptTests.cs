/*
 * Feeds the headless player a Main script that tries to load damaged bytecode, reach a shell and
 * require a module from the working folder. The script prints what each attempt gave, and the test
 * reads those lines back from the JSON log. Exit code 0 shows that the process itself came
 * through.
 */
using System.Text.Json;

namespace Brandolix.Tests.EndToEnd;

/// <summary>A hostile Main in a headless player: the process survives it and nothing reaches outside the host.</summary>
public class HostileScriptTests
{
    [Fact]
    public void Mutated_bytecode_a_shell_and_a_stray_module_in_the_working_folder_get_nowhere()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("scripts"));
        Directory.CreateDirectory(dir.File("work"));
        Directory.CreateDirectory(dir.File("persistent"));
        // Standard Lua looks for modules in the working folder too, so this file would be found by
        // an unchanged require.
        File.WriteAllText(dir.File("work/stray.lua"), "print('stray module ran') return {}");
        File.WriteAllText(dir.File("scripts/Main.lua"), """
            local dumped = string.dump(function(a) local t = { a, 2 } return t[1] * #t end)
            math.randomseed(3)
            local loaded = 0
            for try = 1, 2000 do
              local b = { dumped:byte(1, -1) }
              for _ = 1, 3 do b[math.random(#b)] = math.random(0, 255) end
              local f = load(string.char(table.unpack(b)), 'mutated', 'bt')
              if f then loaded = loaded + 1 pcall(f, 1) end
            end
            print('bytecode loaded: ' .. loaded)
            print('shell: ' .. tostring(os.execute) .. ' ' .. tostring(io.popen) .. ' ' .. tostring(package.loadlib))
            print('stray: ' .. tostring(select(2, pcall(require, 'stray'))))
            """);
        string log = dir.File("log.jsonl");

        var r = PlayerProcess.Run(["run", "--headless", "--scripts", dir.File("scripts"), "--persistent", dir.File("persistent"),
            "--time-step", "0.02", "--seconds", "0.2", "--log", log], workingDirectory: dir.File("work"));

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var texts = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("text").GetString()).ToList();
        // The script asks for mode 'bt', which permits binary chunks, so a count of 0 over 2000
        // tries means the host refuses them. The fixed random seed keeps the tries alike.
        Assert.Contains("bytecode loaded: 0", texts);
        Assert.Contains("shell: nil nil nil", texts);
        Assert.Contains("Lua require failed: stray.lua.txt", texts);
        // The whole message is compared, as it lists the places searched: the working folder is
        // not among them.
        Assert.Contains("stray: module 'stray' not found:\n\tno field package.preload['stray']\n\tno script asset 'stray.lua'\n\tno built-in resource 'stray.lua'", texts);
        Assert.DoesNotContain("stray module ran", texts);
    }
}
