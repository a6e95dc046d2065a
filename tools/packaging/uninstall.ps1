# Removes what install.ps1 put in place: the game folder and the Start-menu shortcut. The player's preferences,
# records, settings, screenshots and logs in %APPDATA%\PinTrail stay, unless -Purge is given.
param([switch]$Purge)
$ErrorActionPreference = 'Stop'
$dest = Join-Path $env:LOCALAPPDATA 'Programs\PinTrail'
$menu = Join-Path ([Environment]::GetFolderPath('Programs')) 'PinTrail.lnk'
$data = Join-Path $env:APPDATA 'PinTrail'

if (Test-Path $menu) { Remove-Item -Force $menu }
# The script runs from inside the folder it deletes; PowerShell has read it whole by now.
if (Test-Path $dest) { Remove-Item -Recurse -Force $dest }
Write-Output "PinTrail removed from $dest, with its Start-menu shortcut."
if ($Purge) {
    if (Test-Path $data) { Remove-Item -Recurse -Force $data }
    Write-Output "Your data is deleted too: $data."
} else {
    Write-Output "Your preferences, records, settings, screenshots and logs are kept in $data; uninstall.ps1 -Purge deletes them."
}
