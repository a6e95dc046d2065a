# Installs PinTrail for the current user: the game in %LOCALAPPDATA%\Programs\PinTrail and a Start-menu shortcut
# with its icon. No administrator rights are needed. Run from the unpacked folder:
#   powershell -ExecutionPolicy Bypass -File .\install.ps1
# uninstall.ps1 (copied beside the game) removes both again; the player's data in %APPDATA%\PinTrail stays.
$ErrorActionPreference = 'Stop'
$src = $PSScriptRoot
$dest = Join-Path $env:LOCALAPPDATA 'Programs\PinTrail'
$menu = Join-Path ([Environment]::GetFolderPath('Programs')) 'PinTrail.lnk'

if (-not (Test-Path (Join-Path $src 'game\PinTrail.exe'))) {
    Write-Error "install.ps1: run this from the unpacked PinTrail folder ($src\game\PinTrail.exe is missing)"
}
if ((Resolve-Path $src).Path -eq $dest) { Write-Error "install.ps1: PinTrail is already installed in $dest" }

# The new copy goes in beside the old one and takes its place at the end, so a failed copy leaves the old game.
$new = "$dest.new"
if (Test-Path $new) { Remove-Item -Recurse -Force $new }
New-Item -ItemType Directory -Force -Path (Split-Path $dest) | Out-Null
Copy-Item -Recurse $src $new
if (Test-Path $dest) { Remove-Item -Recurse -Force $dest }
Move-Item $new $dest

$exe = Join-Path $dest 'game\PinTrail.exe'
$shell = New-Object -ComObject WScript.Shell
$link = $shell.CreateShortcut($menu)
$link.TargetPath = $exe
$link.WorkingDirectory = Join-Path $dest 'game'
$link.IconLocation = "$exe,0"
$link.Description = 'Ten-pin bowling down an endless chain of alleys'
$link.Save()

Write-Output "PinTrail $(Get-Content (Join-Path $dest 'VERSION')) installed in $dest"
Write-Output "Start menu: $menu"
Write-Output "to remove it: powershell -ExecutionPolicy Bypass -File `"$dest\uninstall.ps1`""
