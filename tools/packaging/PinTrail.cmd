@echo off
rem Starts PinTrail from the folder this file is in; the game brings its own .NET.
"%~dp0game\PinTrail.exe" %*
exit /b %ERRORLEVEL%
